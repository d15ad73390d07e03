/*
 * Simulates mouse input on a loaded map and checks which walk orders reach the player. The
 * player's input component is swapped for a recorder, a tile position is projected to the screen,
 * and presses, moves and releases are played with frames in between.
 */
using System.Numerics;
using Lumbra.Engine;
using Quorvel.Lumbra.Chara;
using Quorvel.Lumbra.Map.Scene;
using Quorvel.Lumbra.SaveData.Entity;

namespace Lumbra.Tests.Map;

public class TileTapTests : IDisposable
{
    private readonly MapWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Accepts and stores walks to a world point; the other requests return false or do nothing, so
    /// they leave no trace in the list.
    /// </summary>
    private sealed class RecordingInput : MonoBehaviour, ICharaInput
    {
        public readonly List<Vector3> Walks = new();

        public bool TryWalkTo(Vector2 pos, float speedC) => false;
        public bool TryWalkTo(Vector3 point, float speedC) { Walks.Add(point); return true; }
        public bool TryAdditionalWalkTo(Vector3 delta) => false;
        public bool TryTransport(Vector2 pos) => false;
        public bool TryTransport(Vector3 point) => false;
        public bool TryRotate(Vector3 point, float time) => false;
        public bool TryRotate(float angle, float time) => false;
        public void FoceRotate(Vector3 point, float time) { }
        public void Pause() { }
        public void Resume() { }
        public void ResetRotation() { }
    }

    [Fact]
    public void A_click_on_a_tile_walks_the_player_there_and_a_drag_does_not()
    {
        _w.Load("MainMap_101_Daytime", 101, GameCacheEntity.MapZoneType.Daytime);
        var player = GameObject.Find("player")!;
        // The player's own input answers first; the recording one stands in for it.
        foreach (var own in player.GetComponents<ICharaInput>()) EngineObject.DestroyImmediate((Component)own);
        var input = player.AddComponent<RecordingInput>();
        var target = MapSceneBuilder.BlockToWorld(MapScenes.LoadAsset(101)!, 6, 8, 0f);
        // The click lands 0.2 off the tile's position on both axes, yet the recorded walk must
        // equal the tile position exactly.
        var screen = Camera.main!.WorldToScreenPoint(target + new Vector3(0.2f, 0f, 0.2f));
        var at = new Vector2(screen.X, screen.Y);

        InputSim.Press(at);
        _w.Host.RunFrames(2);
        InputSim.Release();
        _w.Host.RunFrames(2);
        Assert.Equal(new[] { target }, input.Walks);

        InputSim.Press(at);
        _w.Host.RunFrames(2);
        InputSim.Move(at + new Vector2(80f, 0f));
        _w.Host.RunFrames(2);
        InputSim.Release();
        _w.Host.RunFrames(2);
        // The one entry is the walk from the first click, so the 80 pixel drag added none.
        Assert.Single(input.Walks);
    }
}
