using Lumbra.Engine;
using Quorvel.Lumbra.Scenario.Event;

namespace Quorvel.Lumbra.Datas.Scenario;

// The message windows arrive with the message layer; until then these commands keep their
// authored data, log one line and complete.

public class ScenarioSentenceData : ScenarioBaseData
{
    [SerializeField] internal int _talkID;
    [SerializeField] internal string _message = "";

    public int TalkID
    {
        get => _talkID;
        set => _talkID = value;
    }

    public string Message
    {
        get => _message;
        set => _message = value;
    }

    public override void Execute(IEventExecutor exec) => LogPending();
}

public class ScenarioOverlaySentence : ScenarioBaseData
{
    public const string ADD_TEXT = "   ";

    [SerializeField] internal int _speed;
    [SerializeField] internal string _message = "";

    public override void Execute(IEventExecutor exec) => LogPending();
}

public class ScenarioSelectionData : ScenarioBaseData
{
    [SerializeField] internal int _talkID;
    [SerializeField] internal string _message = "";
    [SerializeField] internal List<string> _messages = new();
    [SerializeField] internal List<int> _goToLabelIds = new();
    [SerializeField] internal int _defaultIndex;

    public override void Execute(IEventExecutor exec) => LogPending();
}

public class ScenarioShowCollectionHintData : ScenarioBaseData
{
    [SerializeField] internal int _talkID;
    [SerializeField] internal int _goToNoHintLabel;
    [SerializeField] internal bool _isNoHint;

    public override void Execute(IEventExecutor exec) => LogPending();
}
