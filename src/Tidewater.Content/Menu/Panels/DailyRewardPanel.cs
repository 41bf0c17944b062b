/*
 * Builds the daily reward dialog and the DailyReward component that runs it. The day buttons,
 * their labels and the collected notice are created first, because the component receives them as
 * references; only then can the buttons be wired to its GetReward. The component goes on the
 * controller's object rather than the panel, and it also receives the label on the main menu, so
 * that label has to exist before this is called.
 */
using Tidewater.Content.Sprites;
using Tidewater.Engine.Audio;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Widgets;
using Tidewater.Game.Menu;
using static Tidewater.Content.Interface.UiKit;
using EngineColor = Tidewater.Engine.Rendering.Color;
using EngineImage = Tidewater.Engine.Widgets.Image;

namespace Tidewater.Content.Menu.Panels;

/// <summary>The daily reward: seven day buttons, the collected notice and the reward's countdown.</summary>
internal static class DailyRewardPanel
{
    public static void Build(GameObject panel, MenuController menu, GameObject controller, Text mainLabel, AudioSource rewardSound)
    {
        var dialog = Panel(panel, "Dialog", RectPlacement.At(new(0.5f, 0.5f), new(0, -10), new(1140, 410)), Paper);
        var ribbon = Panel(dialog, "Ribbon", RectPlacement.At(new(0.5f, 1), new(0, 34), new(440, 78), new(0.5f, 1)), Orange, UiSprites.Button);
        Label(ribbon, "Title", RectPlacement.Fill(), "DAILY REWARD", 42, EngineColor.White, bold: true, shadow: true);
        Label(dialog, "Text", RectPlacement.At(new(0.5f, 1), new(0, -62), new(900, 40), new(0.5f, 1)), "Come back every day: 1000 coins a day, seven days in a row!", 26, Navy.WithAlpha(0.8f));

        var days = new EngineImage[DailyReward.DaysInCycle];
        var labels = new Text[DailyReward.DaysInCycle];
        for (int i = 0; i < days.Length; i++)
        {
            var day = new GameObject("Day" + (i + 1), dialog);
            // Day 4 (i = 3) sits in the centre and the others step 154 units to either side, from
            // -462 to 462, leaving 14 between buttons 140 wide. The 3 here and the i == 6 below,
            // which highlights the last day, assume a cycle of seven and must change with
            // DaysInCycle.
            day.AddComponent(RectPlacement.At(new(0.5f, 0.5f), new((i - 3) * 154, -40), new(140, 240)));
            days[i] = day.AddComponent(new EngineImage { Sprite = UiSprites.Button, Type = ImageType.Sliced, Color = i == 6 ? Orange : Sea });
            day.AddComponent(new Button());
            Label(day, "Day", RectPlacement.At(new(0.5f, 1), new(0, -10), new(130, 40), new(0.5f, 1)), "DAY " + (i + 1), 28, EngineColor.White, bold: true, shadow: true);
            // The coin and the pill ignore the pointer, so a press on them still counts for the
            // day's button.
            Img(day, "Coin", RectPlacement.At(new(0.5f, 0.5f), new(0, 18), new(78, 78)), UiSprites.Coin).RaycastTarget = false;
            var pill = Panel(day, "Label", RectPlacement.At(new(0.5f, 0), new(0, 16), new(128, 44), new(0.5f, 0)), Navy.WithAlpha(0.6f), UiSprites.Pill);
            pill.GetComponent<EngineImage>()!.RaycastTarget = false;
            labels[i] = Label(pill, "Text", RectPlacement.Fill(), "+1000", 22, EngineColor.White, bold: true, inset: 8);
        }

        var close = RoundButton(dialog, "Close", RectPlacement.At(new(1, 1), new(22, 22), new(76, 76), new(1, 1)), UiSprites.Close, Red);
        close.GetComponent<Button>()!.Clicked += menu.dailyreward_back;

        var collected = Notice(panel, "collected", "+1000 COINS COLLECTED!", Green, y: -604);
        // Toast hides the notice 2.2 seconds after it is shown, so whoever shows it need not hide
        // it.
        collected.AddComponent(new Toast());

        // On the controller's object, which is always active: the countdown runs whichever panel is shown.
        var reward = controller.AddComponent(new DailyReward
        {
            DayButton = days,
            ButtonTexts = labels,
            mainmenu_Btn_text = mainLabel,
            collected = collected,
            getrewardsound = rewardSound,
        });
        foreach (var day in days)
        {
            // The same handler serves all the days and is not told which one was pressed, so the
            // choice of day rests with DailyReward.
            day.GetComponent<Button>()!.Clicked += reward.GetReward;
        }
    }
}
