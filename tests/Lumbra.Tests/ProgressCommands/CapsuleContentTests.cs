/*
 * Plays the capsule machine's event 40940 from the authored event, scenario and constant assets,
 * and checks the payments, the prizes and the prizes' own events. The constructor registers the
 * game types before it loads the assets, then hands them to the executor; the loaded constants
 * take the place of the ones ProgressWorld put there. The theory plays three rounds and then one
 * more to read the remaining coins.
 */
using Lumbra.Engine;
using Quorvel.Lumbra.Datas;
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.Datas.Event;
using Quorvel.Lumbra.Datas.Scenario;

namespace Quorvel.Lumbra.Tests.ProgressCommands;

/// <summary>The capsule machine's own event and tables as authored, with no message windows (the first choice is taken).</summary>
public sealed class CapsuleContentTests : IDisposable
{
    private readonly ProgressWorld _p = new();

    public CapsuleContentTests()
    {
        DataAssets.RegisterGameTypes();
        _p.W.Exec._eventManager = AssetDatabase.LoadChecked<EventManager>(DataAssets.EventPath);
        _p.W.Exec._scenarioManager = AssetDatabase.LoadChecked<ScenarioManager>(ScenarioAssets.ScenarioPath);
        _p.W.Exec._constantManager = AssetDatabase.LoadChecked<ConstantManager>(DataAssets.ConstantPath);
    }

    public void Dispose() => _p.Dispose();

    [Theory]
    [InlineData(5, 4, 1)]
    [InlineData(0, 0, 0)] // no coin at all: no payment, no prize (a play costs 1)
    public void Playing_with_coins_pays_one_and_wins_a_new_capsule_prize(int coins, int left, int prizes)
    {
        _p.Main._coinSum = coins;
        var gachas = _p.W.Exec.ConstantManager!.GachaList;

        // The coins are set back after each round, so every round starts from the same sum and
        // three paid rounds must win three different collection ids.
        for (int round = 0; round < 3; round++)
        {
            _p.W.Exec.Execute(40940, null, null);
            // IsReady() is true while the event runs, so the wait ends when it turns false; the 30
            // limits a run that hangs.
            Assert.True(_p.W.Host.RunUntil(() => !_p.W.Exec.IsReady(), 30), "the capsule event did not end");
            _p.Main._coinSum = coins;
        }

        Assert.Equal(3 * prizes, _p.Items.Count);
        Assert.Equal(_p.Items.Count, _p.Items.Select(i => i.CollectionId).Distinct().Count());
        Assert.All(_p.Items, i => Assert.Contains(gachas, g => g._collectionId == i.CollectionId));
        Assert.Equal(3 * prizes, _p.Coins._gachaCoinList.Count(g => g.Coin == 1));
        // Each prize's own event ran after its (skipped) preview.
        Assert.Equal(3 * prizes, _p.W.Log.Entries.Count(e => e.message.StartsWith("Scenario ended:", StringComparison.Ordinal) && e.message.Contains("prize", StringComparison.Ordinal)));
        _p.Main._coinSum = coins;
        _p.W.Exec.Execute(40940, null, null);
        _p.W.Host.RunUntil(() => !_p.W.Exec.IsReady(), 30);
        Assert.Equal(left, _p.Main._coinSum);
    }
}
