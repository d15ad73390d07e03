/*
 * Runs timelines through a PlayableDirector and checks when clips start and pause, when signals
 * fire and when playback ends; a last test covers the values of animation curves. Clips that count
 * their own calls and a component that counts its starts make the timing visible. Time moves only
 * through Host, so each check belongs to the sum of the seconds run so far.
 */
using Lumbra.Engine;

namespace Lumbra.Engine.Tests.AnimationTests;

public class TimelineTests : EngineTest
{
    /// <summary>
    /// The counts sit on the asset and not on the playable, so timeline entries that share one
    /// asset add to the same totals.
    /// </summary>
    public sealed class CountingClip : PlayableAsset
    {
        public int plays, pauses;
        public GameObject? owner;
        public override PlayableBehaviour CreatePlayable(GameObject owner)
        {
            this.owner = owner;
            return new Behaviour(this);
        }

        private sealed class Behaviour : PlayableBehaviour
        {
            private readonly CountingClip _asset;
            public Behaviour(CountingClip asset) => _asset = asset;
            public override void OnBehaviourPlay() => _asset.plays++;
            public override void OnBehaviourPause() => _asset.pauses++;
        }
    }

    [Fact]
    public void Clips_start_as_playback_reaches_them_and_switching_the_object_on_plays_again()
    {
        var coin = new CountingClip();
        var cue = new CountingClip();
        var timeline = new TimelineAsset();
        // The coin runs from 0.2 to 0.5 s and again from 0.6 to 0.9 s, with a cue of no length at
        // 0.4 s. The cue is added last, so the list is not in order of start time.
        timeline.clips.Add(new TimelineClip { start = 0.2, duration = 0.3, asset = coin });
        timeline.clips.Add(new TimelineClip { start = 0.6, duration = 0.3, asset = coin });
        timeline.clips.Add(new TimelineClip { start = 0.4, duration = 0, asset = cue });

        var go = new GameObject("Coin_Effect");
        // Kept inactive until the asset and the handler are set, so that switching the object on
        // is what starts playback.
        go.SetActive(false);
        var director = go.AddComponent<PlayableDirector>();
        director.playableAsset = timeline;
        bool stopped = false;
        director.stopped += _ => stopped = true;

        go.SetActive(true);
        Assert.Equal(PlayState.Playing, director.state);
        // The owner is known before time has moved, so the playable was created when playback
        // began and not when its clip was reached.
        Assert.Same(go, coin.owner);
        Host.RunSeconds(0.3);
        Assert.Equal(1, coin.plays);
        // At about 0.8 s the second coin clip has started and the cue has been passed; even with
        // no duration it counts as one play.
        Host.RunSeconds(0.5);
        Assert.Equal(2, coin.plays);
        Assert.Equal(1, cue.plays);
        // About 1.0 s in all, past the end of the last clip at 0.9 s.
        Host.RunSeconds(0.2);
        Assert.True(stopped);
        Assert.Equal(2, coin.pauses);
        Assert.Equal(PlayState.Paused, director.state);

        // Switching off and on plays from the beginning, so a full second run doubles the counts
        // to 4 and 2.
        go.SetActive(false);
        go.SetActive(true);
        Host.RunSeconds(1.0);
        Assert.Equal(4, coin.plays);
        Assert.Equal(2, cue.plays);
    }

    public class Rotator : MonoBehaviour
    {
        public int started;
        public void StartRotate() => started++;
    }

    [Fact]
    public void A_signal_at_the_end_of_a_sequence_calls_its_method_on_the_target()
    {
        var go = new GameObject("CollectionPreview");
        var folder = new GameObject("ModelFolder");
        folder.transform.SetParent(go.transform);
        var rotator = folder.AddComponent<Rotator>();
        var timeline = new TimelineAsset { length = 1.0 };
        // This signal sits exactly on the timeline's length, so it must fire before the director
        // stops.
        timeline.clips.Add(new TimelineClip { start = 1.0, asset = new SignalAsset { method = "StartRotate", targetPath = "ModelFolder" } });
        // Without a target path the method is looked for on the director's own object; finding
        // none logs a warning and playback goes on.
        timeline.clips.Add(new TimelineClip { start = 0.5, asset = new SignalAsset { method = "Missing" } });
        var director = go.AddComponent<PlayableDirector>();
        director.playOnAwake = false;
        director.playableAsset = timeline;

        director.Play();
        Host.RunSeconds(0.9);
        Assert.Equal(0, rotator.started);
        Assert.True(Log.Contains("'Missing': nothing on \"CollectionPreview\"", LogType.Warning));
        Host.RunSeconds(0.2);
        Assert.Equal(1, rotator.started);
        Assert.Equal(PlayState.Paused, director.state);
    }

    [Fact]
    public void Curves_pass_through_their_keys_and_hold_outside_them()
    {
        var c = AnimationCurve.Linear(0f, 0f, 2f, 10f);
        Assert.Equal(5f, c.Evaluate(1f), 4);
        Assert.Equal(0f, c.Evaluate(-1f));
        Assert.Equal(10f, c.Evaluate(3f));
        var ease = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 4);
        // The curve starts slowly: a cubic with flat ends gives about 0.028 at 0.1, below the
        // straight line.
        Assert.True(ease.Evaluate(0.1f) < 0.1f);
    }
}
