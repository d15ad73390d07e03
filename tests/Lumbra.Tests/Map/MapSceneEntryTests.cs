/*
 * Tests how a map file written as YAML text becomes scene objects. Each test passes its own
 * entries to Asset, which puts the shared header in front, and Build then registers the geometry
 * and a scene for one zone, loads it and runs a frame. The assertions look the results up by name
 * or tag, or read the captured log for entries that were refused. MapWorld supplies the host, log
 * and save manager, and its disposal resets the engine.
 */
using System.Numerics;
using Lumbra.Engine;
using Quorvel.Lumbra.Map;
using Quorvel.Lumbra.Map.Event;
using Quorvel.Lumbra.Map.Scene;
using Quorvel.Lumbra.SaveData.Entity;

namespace Lumbra.Tests.Map;

/// <summary>What a map file places besides tiles and points: the map's camera preset, camera areas, lock
/// boxes, capsule boxes, layer templates and objects written as object trees.</summary>
public class MapSceneEntryTests : IDisposable
{
    private readonly MapWorld _w = new();

    public void Dispose() => _w.Dispose();

    private const string Header = "!MapSceneAsset\n_id: 42\n_zones: [Daytime, Night]\n_tiles: [\"ggg\", \"ggg\"]\n_chips: [{ _key: \"g\", _kind: Floor }]\n";

    private static MapSceneAsset Asset(string yaml) =>
        AssetDatabase.LoadFromText<MapSceneAsset>(Header + yaml, "maps/map_042.yaml");

    private void Build(MapSceneAsset a, GameCacheEntity.MapZoneType zone = GameCacheEntity.MapZoneType.Daytime)
    {
        // The zone is part of the name, so Daytime and Night of the same map register as two
        // scenes and a test can load one after the other.
        var name = "Map_042_" + zone;
        Resources.Register("Prefabs/Maps/map_042", MapSceneBuilder.BuildGeometry(a));
        // The callback builds the scene at load time, so errors about the entries may appear only
        // after LoadScene, not when the asset is parsed or registered.
        SceneRegistry.Register(name, _ => MapSceneBuilder.BuildMapScene(a, zone));
        SceneManager.LoadScene(name);
        _w.Host.RunFrames(1);
    }

    [Fact]
    public void Areas_lock_boxes_capsule_boxes_layers_and_objects_are_placed_as_written()
    {
        // The first area leaves out _no and is expected as number 1, while the second names 7,
        // gives a world position instead of a block, and exists in Daytime only. Layer 2 is absent
        // from _layers and comes into being through the object that asks for it.
        var a = Asset("""
            _camera: { _angleY: 30, _angleX: 35, _zoom: 10, _fieldOfView: 61 }
            _cameraAreas:
              - { _at: [1, 0], _size: [3.2, 3, 1.6], _camera: { _angleY: 90, _angleX: 20, _fieldOfView: 55 }, _interpolationSec: 0.5, _dismiss: ["Props/Roof"] }
              - { _no: 7, _position: [0, 0, -1.6], _camera: { _angleY: 0 }, _interpolation: false, _zones: [Daytime] }
            _lockBoxes:
              - { _at: [2, 1], _size: [1.6, 2, 1.6] }
            _gachaBoxes:
              - { _at: [0, 1], _angle: 90, _type: Type2 }
            _layers: [5]
            _objects:
              - _object: { name: Props, children: [{ name: Roof }] }
              - _layer: 2
                _at: [2, 0]
                _object:
                  name: OnceEventTest
                  components:
                    - !ScenarioEventConfig { _eventID: 34, _flagId: 2 }
                    - !BoxCollider { size: [1.6, 2, 1.6], center: [0, 1, 0] }
            """);
        Build(a);

        // The map's own camera preset sits on the geometry root, so a fresh build of the geometry
        // is inspected rather than the loaded scene.
        var map = MapSceneBuilder.BuildGeometry(a).root;
        Assert.Equal("Map", map.tag);
        Assert.Equal(30f, map.GetComponent<MapCameraSetting>()!.MapCameraData!.AngleY);

        var area = GameObject.Find("CameraAreas/map_042_area_1")!;
        Assert.Equal(AreaConfig.TAG, area.tag);
        Assert.Equal(MapSceneBuilder.BlockToWorld(1, 0, 0f), area.transform.position);
        var config = area.GetComponent<AreaConfig>()!;
        // Interpolation was not written for this area, so true is the default; only the duration
        // of 0.5 comes from the text.
        Assert.Equal((1, true, 0.5f), (config.GetNo(), config.GeIsInterpolation(), config.GeInterpolationSec()));
        // The roof is declared further down under _objects, so the path can only be resolved once
        // those objects exist.
        Assert.Equal(new[] { GameObject.Find("Props/Roof") }, config.GetDismissObjs());
        Assert.Equal(90f, area.GetComponent<MapCameraSetting>()!.MapCameraData!.AngleY);
        // The collider sits on a child with a tag of its own, apart from the area object that
        // holds the settings. The written size reaches it unchanged.
        var volume = area.transform.Find("AreaMesh")!;
        Assert.Equal(AreaLayerInitializer.COLLIDER_TAG, volume.gameObject.tag);
        Assert.Equal(0.5f, volume.position.Y, 4);
        Assert.Equal(new Vector3(3.2f, 3f, 1.6f), volume.GetComponent<BoxCollider>()!.size);
        Assert.False(GameObject.Find("CameraAreas/map_042_area_7")!.GetComponent<AreaConfig>()!.GeIsInterpolation());

        var box = GameObject.FindWithTag(FixCameraPoint.TAG)!;
        Assert.Equal(MapSceneBuilder.BlockToWorld(2, 1, 0f), box.transform.position);
        Assert.NotNull(box.GetComponent<FixCameraPoint>());

        var gacha = GameObject.FindWithTag(GachaBoxBuilder.TAG)!;
        Assert.Equal(GachaBoxAnimation.GachaType.Type2, gacha.GetComponent<GachaBoxAnimation>()!._gachaType);
        Assert.Equal(90f, gacha.transform.eulerAngles.Y, 3);

        Assert.NotNull(GameObject.FindIncludingInactive("Event Layer_005"));
        // Event layers start inactive, so a plain Find would not do here; the trigger itself is
        // placed but stays inactive through its parent.
        var trigger = GameObject.FindIncludingInactive("Event Layer_002/OnceEventTest")!;
        Assert.False(trigger.activeInHierarchy);
        Assert.Equal(MapSceneBuilder.BlockToWorld(2, 0, 0f), trigger.transform.position);
        var ev = trigger.GetComponent<ScenarioEventConfig>()!;
        Assert.Equal((34, 2), (ev.EventID, ev.FlagID));
        Assert.Empty(_w.Errors);

        // An area of one zone only is absent from the other.
        Build(a, GameCacheEntity.MapZoneType.Night);
        // Loading Night replaces the Daytime scene. Area 7 is limited to Daytime and must be gone,
        // while area 1 names no zones and appears in both.
        Assert.Null(GameObject.Find("CameraAreas/map_042_area_7"));
        Assert.NotNull(GameObject.Find("CameraAreas/map_042_area_1"));
    }

    [Fact]
    public void A_zone_with_a_start_of_its_own_places_the_player_there_and_the_others_at_the_map_start()
    {
        // Night is listed in _starts and takes that position and angle. Daytime has no entry
        // there, so it falls back to _start and _startAngle: block [1, 1] at 90 degrees.
        var a = Asset("""
            _start: [1, 1]
            _startAngle: 90
            _starts:
              - { _zones: [Night], _position: [0.5, 0, -0.8], _angle: 0 }
            """);
        Build(a, GameCacheEntity.MapZoneType.Night);
        var night = GameObject.Find(PlayerReplacer.PLACEHOLDER_NAME)!.transform;
        Assert.Equal((new Vector3(0.5f, 0f, -0.8f), 0f), (night.position, night.eulerAngles.Y));

        // The same asset is built again for the default Daytime zone, which shows that the Night
        // start did not leak into it.
        Build(a);
        var day = GameObject.Find(PlayerReplacer.PLACEHOLDER_NAME)!.transform;
        Assert.Equal((MapSceneBuilder.BlockToWorld(1, 1, 0f), 90f), (day.position, day.eulerAngles.Y));
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void Bad_entries_are_reported_as_file_line_and_field_and_skipped()
    {
        // Each error asserted below starts with the asset path, so this one expected text covers
        // them.
        _w.Log.Expect("maps/map_042.yaml");
        // Only the first and last camera areas can be placed. The others repeat a number, lack a
        // camera or lack a place; the lock box has zero width, and the objects fail on an unknown
        // tag, an unknown field and a missing _object.
        var a = Asset("""
            _cameraAreas:
              - { _no: 1, _at: [0, 0], _camera: { _angleY: 0 } }
              - { _no: 1, _at: [1, 0], _camera: { _angleY: 0 } }
              - { _no: 2, _at: [1, 0] }
              - { _no: 3, _camera: { _angleY: 0 }, _dismiss: ["Nowhere"] }
              - { _no: 4, _at: [2, 0], _camera: { _angleY: 0 }, _dismiss: ["Nowhere"] }
            _lockBoxes:
              - { _at: [0, 0], _size: [0, 2, 1] }
            _objects:
              - _object: { name: Broken, components: [!NoSuchTrigger { _eventID: 1 }] }
              - _object: { name: Typo, components: [!ScenarioEventConfig { _eventId: 1 }] }
              - _at: [1, 1]
            """);
        Build(a);
        _w.Host.RunFrames(1);
        var errors = _w.Log.Entries.Where(e => e.IsError).Select(e => e.message).ToList();
        Assert.Contains("maps/map_042.yaml:8: field '_cameraAreas[1]._no': area number 1 is used twice", errors);
        Assert.Contains("maps/map_042.yaml:9: field '_cameraAreas[2]._camera': a camera area needs its preset _camera", errors);
        Assert.Contains("maps/map_042.yaml:10: field '_cameraAreas[3]': a camera area needs _at [column, row] or _position [x, y, z]", errors);
        Assert.Contains("maps/map_042.yaml:11: field '_cameraAreas[4]._dismiss[0]': no scene object \"Nowhere\"", errors);
        Assert.Contains("maps/map_042.yaml:13: field '_lockBoxes[0]._size': a lock box needs a positive size", errors);
        // Only the start of these two messages is pinned, up to the tag or field at fault.
        Assert.Contains(errors, m => m.StartsWith("maps/map_042.yaml:15: field '_objects[0]._object.components[0]': tag '!NoSuchTrigger' is unknown"));
        // Field names are case-sensitive: _eventID is accepted in the first test, _eventId is not.
        Assert.Contains(errors, m => m.StartsWith("maps/map_042.yaml:16: field '_objects[1]._object.components[0]._eventId'"));
        Assert.Contains("maps/map_042.yaml:17: field '_objects[2]': an object entry needs _object (name, components, children)", errors);
        // The first area with number 1 stays and the repeated one is dropped.
        Assert.Single(GameObject.FindGameObjectsWithTag(AreaConfig.TAG), go => go.name == "map_042_area_1");
        // One bad component drops the whole object, so no half-built trigger remains in the scene.
        Assert.Null(GameObject.Find("Broken"));
        Assert.Null(GameObject.Find("Typo"));
        Assert.Null(GameObject.FindWithTag(FixCameraPoint.TAG));
    }
}
