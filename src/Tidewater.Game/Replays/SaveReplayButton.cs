using Tidewater.Engine.Scene;
using Tidewater.Engine.Widgets;

namespace Tidewater.Game.Replays;

/// <summary>The result panels' SAVE REPLAY: writes the level just played into the replays folder,
/// once; the label says whether it worked. Greyed out when the run keeps no recording.</summary>
public sealed class SaveReplayButton : Behaviour
{
    public const string SavedText = "REPLAY SAVED";
    public const string FailedText = "NOT SAVED";

    public Text label = null!;

    private Button? _button;

    /// <summary>The file written, once saved.</summary>
    public string? SavedTo { get; private set; }

    protected override void OnCreated()
    {
        _button = GetComponent<Button>();
        if (_button is not null)
        {
            _button.Clicked += Save;
        }
    }

    protected override void OnEnabled()
    {
        if (_button is not null && SavedTo is null)
        {
            _button.Interactable = InputRecorder.Current is { ReplayFolder: not null, Last: not null };
        }
    }

    public void Save()
    {
        if (SavedTo is not null || InputRecorder.Current is not { } recorder)
        {
            return;
        }

        SavedTo = recorder.SaveReplay();
        label.Value = SavedTo is null ? FailedText : SavedText;
        if (_button is not null)
        {
            _button.Interactable = false;
        }
    }
}
