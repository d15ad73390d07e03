namespace Quorvel.Lumbra.Datas.Scenario;

/// <summary>Where the scenario store lives in content/.</summary>
public static class ScenarioAssets
{
    public const string ScenarioPath = "scenarios/scenario";
}
