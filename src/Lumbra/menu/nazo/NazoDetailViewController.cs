/*
 * Fills the puzzle card once, in Start, from the id that NazoViewController.OnClick bound in a
 * NazoMenuParam. The id leads to the puzzle's constant data and to its place in the save lists,
 * which gives the level. The card works only while the list screen's controller object exists, and
 * it stays unfilled if a manager, the parameter or the puzzle is missing.
 */
using System.Globalization;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.SaveData;

namespace Quorvel.Lumbra.Menu.Nazo;

/// <summary>"NazoDetails": a puzzle's title, kind and the detail of the level the player has reached.</summary>
public class NazoDetailViewController : MonoBehaviour
{
    [Inject(Optional = true)] internal ConstantManager? _constant;
    [Inject(Optional = true)] internal ISaveManager? _saveManager;
    [Inject(Optional = true)] internal NazoMenuParam? _nazoMenuParam;

    protected override void Start()
    {
        if (GameObject.Find(NazoViewController.OBJECT_NAME) == null) return;
        var main = _saveManager?.MainData;
        if (_constant == null || main == null || _nazoMenuParam == null) return;
        int id = _nazoMenuParam.selectedID;
        var quiz = _constant.GetQuizByID(id);
        if (quiz == null) return;
        int index = main._quizList.IndexOf(id);
        // Levels start at 1 and sit at the same index as the id in _quizList. A puzzle without an
        // entry counts as level 1, and the log line shows that as 0.
        int level = index >= 0 && index < main._quizLevelList.Count ? main._quizLevelList[index] : 1;
        Debug.Log("quizLevel=" + (level - 1).ToString(CultureInfo.InvariantCulture));
        NazoViewController.SetText("NazoDetailWindow/Label/Text_FlavorTitle", quiz._title);
        // A saved level outside the puzzle's details shows the nearest one rather than failing.
        var details = quiz._details;
        // With three details, level 5 gives index 2 and level 0 gives index 0. The empty case is
        // taken first because Math.Clamp throws when the maximum, here -1, is below the minimum.
        string detail = details.Count == 0 ? "" : details[Math.Clamp(level - 1, 0, details.Count - 1)]._detail;
        NazoViewController.SetText("NazoDetailWindow/Window/Text_FlavorDetail", detail);
        NazoViewController.SetText("NazoDetailWindow/Label/Text_FlavorKind", quiz._type != null ? quiz._type.name : "");
    }
}
