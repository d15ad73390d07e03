using System.Numerics;
using Lumbra.Engine;

namespace Quorvel.Lumbra.Main.Background;

/// <summary>
/// Builds the map template's background camera "BgCamera" with its scrolling sky sprite, drawn before
/// the main camera, which then keeps the sky and draws the map over it.
/// </summary>
public static class SkyBackground
{
    public const string BG_CAMERA_NAME = "BgCamera";
    public const string SKY_NAME = "Sky";
    public const float SCROLL_SPEED = 0.005f;

    // A sky 512 pixels high at 100 pixels per unit fills the view of a 61-degree camera at this distance
    // (the daytime and evening skies are 2048 wide, so photo mode's two copies at ±10.24 meet).
    private const float SKY_DISTANCE = 4.3f;

    public static GameObject Build(Camera mainCamera)
    {
        int skyMask = 1 << BackgroundScroller.LAYER_BACKGROUND;
        var go = new GameObject(BG_CAMERA_NAME);
        var camera = go.AddComponent<Camera>();
        camera.depth = mainCamera.depth - 1f;
        camera.fieldOfView = mainCamera.fieldOfView;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = mainCamera.backgroundColor;
        camera.cullingMask = skyMask;
        mainCamera.clearFlags = CameraClearFlags.Depth;
        mainCamera.cullingMask &= ~skyMask;

        var sky = new GameObject(SKY_NAME) { layer = BackgroundScroller.LAYER_BACKGROUND };
        sky.transform.SetParent(go.transform, false);
        sky.transform.localPosition = new Vector3(0f, 0f, SKY_DISTANCE);
        var renderer = sky.AddComponent<SpriteRenderer>();
        renderer.sharedMaterial = new Material { unlit = true };
        // Until a sky is chosen (never on an indoor map) the camera's plain colour shows.
        renderer.enabled = false;
        var scroller = sky.AddComponent<BackgroundScroller>();

        var manager = go.AddComponent<BackgroundScrollManager>();
        manager._backgroundObj = sky;
        manager._backgroundScroller = scroller;
        manager._daytimeScrollSpeed = SCROLL_SPEED;
        manager._eveningScrollSpeed = SCROLL_SPEED;
        manager._nightScrollSpeed = SCROLL_SPEED;
        manager._specialNightScrollSpeed = SCROLL_SPEED * 2f;
        return go;
    }
}
