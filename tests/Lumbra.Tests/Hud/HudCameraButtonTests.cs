/*
 * Checks that the display's two rotate buttons turn the camera rig by 45 degrees, right negative
 * and left positive, in Playing and leave it alone in Event and Menu. The constructor loads the
 * display scene on top of an already started camera world. Each case then sets the status, taps
 * one button and compares the rig's angle half a second later with the angle before the tap.
 */
using Lumbra.Engine;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Tests.Cameras;
using Quorvel.Lumbra.UI.Hud;
using Quorvel.UI;

namespace Lumbra.Tests.Hud;

/// <summary>The display's rotate buttons over a camera rig.</summary>
public sealed class HudCameraButtonTests : IDisposable
{
    private readonly CameraWorld _w = new CameraWorld().Started();

    public HudCameraButtonTests()
    {
        // QButton's static state outlives a test, so it is cleared before the display loads.
        QButton.ResetStatics();
        HudScene.Register();
        SceneManager.LoadScene(HudScene.SCENE_NAME, LoadSceneMode.Additive);
        // The debounce counts from the clock's start, so the first tap waits past it.
        _w.Host.RunSeconds(0.5);
    }

    public void Dispose() => _w.Dispose();

    private static void Press(string name)
    {
        var button = GameObject.Find("Canvas_UI/SafeArea/" + name)!.GetComponent<QButton>()!;
        button.OnPointerDown(new PointerEventData(null));
        button.OnPointerClick(new PointerEventData(null));
    }

    [Theory]
    [InlineData("btn_camera_right", GameCacheEntity.MainGameStatus.Playing, -45f)]
    [InlineData("btn_camera_left", GameCacheEntity.MainGameStatus.Playing, 45f)]
    [InlineData("btn_camera_right", GameCacheEntity.MainGameStatus.Event, 0f)]
    [InlineData("btn_camera_left", GameCacheEntity.MainGameStatus.Menu, 0f)]
    public void A_rotate_button_turns_the_rig_a_step_only_in_Playing(string button, GameCacheEntity.MainGameStatus status, float turn)
    {
        _w.Save.CacheData.GameStatus = status;
        float before = _w.Rig.GetCameraAngle();
        Press(button);
        _w.Host.RunSeconds(0.5);
        Assert.Equal(before + turn, _w.Rig.GetCameraAngle(), 3);
        Assert.Empty(_w.Log.UnexpectedErrors());
    }
}
