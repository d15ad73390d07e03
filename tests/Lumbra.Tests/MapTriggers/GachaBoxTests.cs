/*
 * Checks when a gacha box shows its marker: after the first-gacha flag is set and while a prize of
 * the box's own type is missing from the save. Box builds the table rows and the box object with
 * two animators; the tests set flags and owned prizes, let a frame run, and compare IsShow with
 * the IsGacha parameter on both animators. The hide and show calls go through the executor that
 * the box was given.
 */
using Lumbra.Engine;
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.Map;
using Quorvel.Lumbra.SaveData.Entity;
using Xunit;

namespace Quorvel.Lumbra.Tests.MapTriggers;

public class GachaBoxTests
{
    private static Animator Animated(GameObject go)
    {
        var animator = go.AddComponent<Animator>();
        var controller = new AnimatorController();
        controller.parameters.Add(new AnimatorControllerParameter { name = "IsGacha", type = AnimatorControllerParameterType.Bool });
        animator.runtimeAnimatorController = controller;
        return animator;
    }

    private static (GachaBoxAnimation box, Animator boxAnimator, Animator marker) Box(TriggerWorld w)
    {
        // Prizes 31 and 32 match the box's type 2. Prize 40 is of type 1 and is never granted, so
        // the marker staying off with 31 and 32 owned shows that other types are ignored.
        w.Constants._gachaList.Add(new GachaData { _id = 1, _collectionId = 31, _typeId = 2 });
        w.Constants._gachaList.Add(new GachaData { _id = 2, _collectionId = 32, _typeId = 2 });
        w.Constants._gachaList.Add(new GachaData { _id = 3, _collectionId = 40, _typeId = 1 });
        var go = new GameObject("GachaBox") { tag = "GachaBox" };
        // The object stays inactive until the executor and both animators are assigned, so the
        // component does not wake with empty fields.
        go.SetActive(false);
        var marker = new GameObject("Popup");
        marker.transform.SetParent(go.transform, false);
        var box = go.AddComponent<GachaBoxAnimation>();
        box._gachaType = GachaBoxAnimation.GachaType.Type2;
        box._eventExecutor = w.Exec;
        box._boxAnimator = Animated(go);
        box._popupAnimator = Animated(marker);
        go.SetActive(true);
        return (box, box._boxAnimator, box._popupAnimator);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    public void The_marker_shows_after_the_first_capsule_while_a_prize_of_its_kind_is_not_owned(bool firstGacha, bool allOwned, bool shown)
    {
        using var w = new TriggerWorld();
        w.Save.MainData.SetFlagByID(GachaBoxAnimation.FIRST_GACHA_FLAG, firstGacha);
        w.Save.ItemData._items.Add(new CollectionSavedata(31));
        if (allOwned) w.Save.ItemData._items.Add(new CollectionSavedata(32));
        var (box, boxAnimator, marker) = Box(w);
        w.Step();

        Assert.Equal(shown, box.IsShow);
        Assert.Equal(shown, boxAnimator.GetBool("IsGacha"));
        Assert.Equal(shown, marker.GetBool("IsGacha"));
    }

    [Fact]
    public void Boxes_hidden_for_an_event_come_back_empty_when_the_event_granted_the_last_prize()
    {
        using var w = new TriggerWorld();
        w.Save.MainData.SetFlagByID(GachaBoxAnimation.FIRST_GACHA_FLAG, true);
        var (box, boxAnimator, marker) = Box(w);
        w.Step();
        Assert.True(box.IsShow);

        w.Exec.HideGachaBox();
        Assert.False(marker.gameObject.activeSelf);
        Assert.False(boxAnimator.GetBool("IsGacha"));

        // The last prizes arrive while the box is hidden, so showing it must evaluate ownership
        // again instead of restoring the earlier marker.
        w.Save.ItemData._items.Add(new CollectionSavedata(31));
        w.Save.ItemData._items.Add(new CollectionSavedata(32));
        w.Exec.ShowGachaBox();
        Assert.True(marker.gameObject.activeSelf);
        Assert.False(box.IsShow);
        Assert.False(marker.GetBool("IsGacha"));
    }
}
