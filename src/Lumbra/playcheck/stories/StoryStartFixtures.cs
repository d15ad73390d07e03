using Quorvel.Lumbra.Tests;

namespace PlayMode.Stories;

/// <summary>Chapter one's first map opens on an empty preference store.</summary>
public class MainMap_107_Nightシーンからの1章テスト : SceneBaseTest
{
    public MainMap_107_Nightシーンからの1章テスト() : base() { }

    public override void OneTimeSetupTestData() => SaveAllDelete();

    public override void OneTimeTearDownData() { }
}

/// <summary>Chapter two's first map opens on the store as earlier runs left it.</summary>
public class MainMap_110_Daytimeシーンからの2章テスト : SceneBaseTest
{
    public MainMap_110_Daytimeシーンからの2章テスト() : base() { }

    public override void OneTimeSetupTestData() { }

    public override void OneTimeTearDownData() { }
}
