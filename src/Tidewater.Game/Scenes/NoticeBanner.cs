using Tidewater.Engine.Scene;
using Tidewater.Engine.Widgets;

namespace Tidewater.Game.Scenes;

/// <summary>Shows the platform's messages for the player (a damaged save moved aside, progress that
/// can't be saved) one at a time, each for a few seconds of real time, over whatever scene is up.</summary>
public sealed class NoticeBanner : Behaviour
{
    /// <summary>Seconds each message stays up.</summary>
    public float showSeconds = 8f;

    public GameObject banner = null!;
    public Text message = null!;

    private float _left;

    protected override void OnStarted() => banner.SetActive(false);

    protected override void OnFrame()
    {
        if (_left > 0f)
        {
            _left -= Time.UnscaledDeltaTime;
            if (_left <= 0f)
            {
                banner.SetActive(false);
            }

            return;
        }

        var notices = Runtime.PlayerNotices;
        if (notices.Count > 0)
        {
            message.Value = notices[0];
            notices.RemoveAt(0);
            banner.SetActive(true);
            _left = showSeconds;
        }
    }
}
