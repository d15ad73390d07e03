using System.Numerics;
using Lumbra.Engine;
using Lumbra.Tests.Map;
using Quorvel.Lumbra.Chara;
using Quorvel.Lumbra.Map.Scene;
using Quorvel.Lumbra.SaveData.Entity;
using Xunit;

namespace Quorvel.Lumbra.Tests.Cameras;

/// <summary>
/// On every authored map the player stays in view: standing on each walkable block in turn (as a walk
/// would take them there), the player is inside the picture and no wall that stays drawn stands
/// between the camera and them.
/// </summary>
public sealed class PlayerInViewTests : IDisposable
{
    private readonly MapWorld _w = new();

    public void Dispose() => _w.Dispose();

    public static IEnumerable<object[]> MapScenesAuthored()
    {
        foreach (var file in Directory.EnumerateFiles(Path.Combine(ContentPaths.Root, "maps"), "map_*.yaml").Order())
        {
            int id = int.Parse(Path.GetFileNameWithoutExtension(file)[4..]);
            var asset = MapScenes.LoadAsset(id);
            if (asset is null) continue;
            foreach (var zone in asset._zones) yield return new object[] { id, zone };
        }
    }

    [Theory]
    [MemberData(nameof(MapScenesAuthored))]
    public void The_player_is_in_view_on_every_walkable_block(int mapId, GameCacheEntity.MapZoneType zone)
    {
        _w.Cache.GameStatus = GameCacheEntity.MainGameStatus.Playing;
        _w.Load(MapScenes.SceneName(mapId, zone), mapId, zone, frames: 4);
        var asset = MapScenes.LoadAsset(mapId)!;
        var player = GameObject.Find("player")!;
        var cam = Camera.main!;
        var problems = new List<string>();
        Check("at the start");

        // The walk is about the camera: the map's event triggers stay quiet on the way.
        foreach (var trigger in EngineObject.FindObjectsOfType<Quorvel.Lumbra.Map.Event.EventConfig>(true)) trigger.enabled = false;
        var agent = player.GetComponent<NavMeshAgent>();
        // A gateway's box takes the player to another map: the walk stops short of it.
        var gateways = GameObject.FindGameObjectsWithTag("GatewayPoint").Select(g => g.GetComponent<BoxCollider>()!.bounds).ToList();
        for (int r = 0; r < asset._tiles.Count; r++)
        {
            for (int c = 0; c < asset._tiles[r].Length; c++)
            {
                var at = MapSceneBuilder.BlockToWorld(asset, c, r, MapSceneBuilder.FloorHeight(asset, c, r));
                if (!NavMesh.SamplePosition(at, out var hit, 0.3f, NavMesh.AllAreas)) continue;
                if (gateways.Any(b => NearBox(b, hit.position))) continue;
                if (agent != null) agent.Warp(hit.position);
                else player.transform.position = hit.position;
                // A third of a second a block: a walking pace, blends caught part way as a walk meets them.
                _w.Host.RunFrames(20);
                Check($"on block ({c}, {r})");
            }
        }
        Assert.True(problems.Count == 0, $"map {mapId} {zone}:\n" + string.Join("\n", problems.Take(20)));

        static bool NearBox(Bounds b, Vector3 p) =>
            MathF.Abs(p.X - b.center.X) < b.extents.X + 0.8f && MathF.Abs(p.Z - b.center.Z) < b.extents.Z + 0.8f;

        void Check(string where)
        {
            var chest = player.transform.position + new Vector3(0f, 1f, 0f);
            var v = cam.WorldToViewportPoint(chest);
            if (v.Z <= 0f || v.X < 0.05f || v.X > 0.95f || v.Y < 0.1f || v.Y > 0.9f)
            {
                problems.Add($"{where}: the player is outside the picture (viewport {v.X:0.00}, {v.Y:0.00}, {v.Z:0.0})");
                return;
            }
            // Seen when the head or the chest is: a wall edge may cut across part of the figure.
            var head = Blocker(player.transform.position + new Vector3(0f, 1.5f, 0f));
            var body = Blocker(chest);
            if (head != null && body != null) problems.Add($"{where}: \"{head}\" stands drawn between the camera and the player");
        }

        string? Blocker(Vector3 target)
        {
            var from = cam.transform.position;
            var to = target - from;
            float length = to.Length();
            foreach (var h in Physics.RaycastAll(from, to / length, length - 0.3f, Physics.AllLayers, QueryTriggerInteraction.Ignore))
            {
                if (h.collider.transform.IsChildOf(player.transform)) continue;
                var renderer = h.collider.GetComponent<Renderer>();
                if (renderer != null && renderer.enabled && h.collider.gameObject.activeInHierarchy)
                    return h.collider.transform.parent?.name + "/" + h.collider.name;
            }
            return null;
        }
    }
}
