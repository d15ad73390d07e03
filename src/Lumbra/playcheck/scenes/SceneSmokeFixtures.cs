using System.Collections;
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Testing;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Tests;

namespace PlayMode.Scenes;

/// <summary>A new game from the title: the opening on the cape at night hands the player to the hill.</summary>
public class Titleシーンのテスト : SceneBaseTest
{
    public Titleシーンのテスト() : base() { }

    public override void OneTimeSetupTestData() => SaveAllDelete();

    public override void OneTimeTearDownData() => SaveAllDelete();

    [PlayTest, Timeout(DEFAULT_TIMEOUT)]
    public IEnumerator タイトル画面から新規スタート()
    {
        yield return ClickButton("Canvas/NewGameButton");
        yield return CheckActiveScene("MainMap_107_Night");
    }
}

/// <summary>The harbour town by day loads into play and can be walked end to end.</summary>
public class MainMap_101_Daytimeシーンのテスト : SceneBaseTest
{
    /// <summary>The tour, in walking order; each spot reached on foot from the last.</summary>
    public static readonly Vector3[] Route =
    {
        new(5.19f, 0f, -4.34f), new(9.888691f, 0f, 4.562903f), new(0.7849894f, 0f, 19.85258f),
        new(10.39991f, 0f, 11.1795f), new(-4.007833f, 0f, -6.381936f), new(-11.61021f, 0f, 0.4131832f),
        new(-1.79323f, 0f, 9.698589f), new(-0.5072622f, 0f, 20.27369f), new(-10.13395f, 0f, 16.36894f),
        new(-9.823288f, 0f, 11.08113f),
    };

    public MainMap_101_Daytimeシーンのテスト() : base() { }

    public override void OneTimeSetupTestData() { }

    public override void OneTimeTearDownData() { }

    [PlayTest, Timeout(DEFAULT_TIMEOUT)]
    public IEnumerator MainMap_101_Daytimeシーン_マップを隅々まで探索()
    {
        yield return CheckActiveScene("Main");
        yield return CheckGameStatus(GameCacheEntity.MainGameStatus.Playing);
        var player = GetPlayer();
        for (int i = 0; i < Route.Length; i++)
        {
            yield return MoveChara(player, Route[i], true);
            // A scene or status failure only stops the tour once the first spot was tried.
            if (i < Route.Length - 1 && _errorMes.Length > 0) yield break;
        }
    }
}

/// <summary>The hill at night loads and stays up for a moment.</summary>
public class MainMap_107_Nightシーンのテスト : SceneBaseTest
{
    public MainMap_107_Nightシーンのテスト() : base() { }

    public override void OneTimeSetupTestData() { }

    public override void OneTimeTearDownData() { }

    [PlayTest, Timeout(DEFAULT_TIMEOUT)]
    public IEnumerator マップを隅々まで探索()
    {
        yield return new WaitForSeconds(3f);
        yield return null;
    }
}

/// <summary>The scenario test ground by day loads into play and its first spot is in reach.</summary>
public class Map_084_daytimeシーンのテスト : SceneBaseTest
{
    public Map_084_daytimeシーンのテスト() : base() { }

    public override void OneTimeSetupTestData() { }

    public override void OneTimeTearDownData() { }

    [PlayTest, Order(1), Timeout(DEFAULT_TIMEOUT)]
    public IEnumerator Map_084_Daytimeシーン_マップを隅々まで探索()
    {
        yield return CheckActiveScene("Main");
        yield return CheckGameStatus(GameCacheEntity.MainGameStatus.Playing);
        yield return MoveChara(GetPlayer(), MainMap_101_Daytimeシーンのテスト.Route[0], true);
    }
}
