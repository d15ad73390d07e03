/*
 * Starts a list of rewarded-video adaptors, tells whether one is ready, and shows one picked by
 * chance. Adaptors are added first, then Init wires and loads them, and Show draws anew among
 * those ready at that moment. A reward comes back through the delegate Init gave each adaptor and
 * leaves as adRewardEvent, carrying the network's name.
 */
using System.Globalization;
using Lumbra.Engine;

namespace Quorvel;

/// <summary>
/// Draws one ready rewarded-video network at random, each ready one with the same chance. Its
/// operations are bound from scene files; nothing in code calls it.
/// </summary>
public class AdRewardControler : MonoBehaviour
{
    public readonly List<AdRewardAdaptor> adRewardAdaptors = new();
    public AdRewardEvent adRewardEvent = new();

    /// <summary>The draw's clock, in 100-nanosecond ticks of local time (tests fix it).</summary>
    internal Func<long> _ticks = static () => DateTime.Now.Ticks;

    public AdRewardControler AddAdaptor(AdRewardAdaptor adaptor)
    {
        // Init handles just the adaptors listed when it runs; one added later has no delegate or
        // load until Init runs again.
        adRewardAdaptors.Add(adaptor);
        return this;
    }

    public void Init()
    {
        Debug.Log("[AdRewardControler] Init Start");
        foreach (var adaptor in adRewardAdaptors)
        {
            // Caught per adaptor, so one network that fails to start does not keep the rest from
            // starting. The failed one stays in the list.
            try
            {
                adaptor.Initalize();
                string key = adaptor.GetRemoteConfigKey();
                var owner = adaptor;
                // Set before Prepare, so a load cannot report to an empty delegate. Plain
                // assignment replaces the earlier handler, so a repeated Init does not raise the
                // event twice per reward.
                adaptor.completeDelegate = result =>
                {
                    Debug.Log("[AdReward] completeDelegate key = " + key + " result = " + result);
                    adRewardEvent.Invoke("REWARDED", owner.GetAdName());
                };
                adaptor.Prepare();
            }
            catch (Exception e)
            {
                Debug.LogError("[AdRewardControler] " + adaptor.GetType().Name + " failed to start: " + e.Message);
            }
        }
        Debug.Log("[AdRewardControler] Init End");
    }

    public bool IsReadyAny()
    {
        bool ready = false;
        foreach (var adaptor in adRewardAdaptors)
        {
            if (adaptor.IsReady())
            {
                ready = true;
                break;
            }
        }
        Debug.Log("[AdRewardControler] IsReadyAny ret = " + (ready ? "True" : "False"));
        return ready;
    }

    public void Show()
    {
        Debug.Log("[AdRewardControler] Show Start");
        var adaptor = Draw();
        // Callers ask IsReadyAny first; with nothing ready there is nothing to show.
        if (adaptor == null)
        {
            Debug.Log("[AdRewardControler] Show End (no ready network)");
            return;
        }
        adaptor.Show();
        Debug.Log("[AdRewardControler] Show End " + adaptor.GetType().Name);
    }

    /// <summary>The weighted draw over the ready adaptors; none when none is ready.</summary>
    internal AdRewardAdaptor? Draw()
    {
        var keys = new List<(string Key, int Weight)>();
        // Every weight is 1, which is why the count can serve as the sum below. Unequal weights
        // would need their total there.
        foreach (var adaptor in adRewardAdaptors)
            if (adaptor.IsReady()) keys.Add((adaptor.GetRemoteConfigKey(), 1));
        int sum = keys.Count;
        Debug.Log("lot sum = " + sum.ToString(CultureInfo.InvariantCulture) + " count = " +
                  adRewardAdaptors.Count.ToString(CultureInfo.InvariantCulture));
        if (sum == 0) return null;
        // The low 32 bits of the clock are the seed, so a fixed clock repeats the draw. The result
        // runs from 0 to sum - 1.
        int r = new Random(unchecked((int)_ticks())).Next(0, sum);
        Debug.Log("doLot result = " + r.ToString(CultureInfo.InvariantCulture));
        int b = 0;
        string? hit = null;
        foreach (var (key, weight) in keys)
        {
            // Each key owns the range from b up to b + weight. With three ready and r = 1, the
            // first covers only 0 and the second covers 1, so the second is hit.
            if (b <= r && r < b + weight)
            {
                hit = key;
                Debug.Log("doLot hit = " + key + " rate is " + weight.ToString(CultureInfo.InvariantCulture) + "/" +
                          sum.ToString(CultureInfo.InvariantCulture));
                break;
            }
            b += weight;
        }
        // Looks the winner up by key over the whole list, ready or not, and takes the first match,
        // so keys must be distinct.
        foreach (var adaptor in adRewardAdaptors)
            if (adaptor.GetRemoteConfigKey() == hit) return adaptor;
        return null;
    }
}
