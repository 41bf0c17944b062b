using System.Numerics;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Widgets;

namespace Tidewater.Game.Menu;

/// <summary>
/// The level grid behind the menu's level buttons: which levels of the selected mode are open, and the
/// glow on the newest. A button's lock image is its first child that is not a glow (a glow is made the
/// first child so that it draws behind the rest of the button).
/// </summary>
internal sealed class LevelGrid(MenuController menu)
{
    // Glows made by grid builds; a button's lock image is its first child that is not one of them.
    private readonly HashSet<GameObject> _glows = new();

    /// <summary>Progress value read by the latest build.</summary>
    public int LevelsUnlocked { get; private set; }

    /// <summary>The glow made by the latest build, if it made one.</summary>
    public GameObject? Glow { get; private set; }

    /// <summary>
    /// Locks every level button, then opens levels 0 to the selected mode's progress and puts a new glow
    /// on the newest. Progress at or past the last button opens every button and adds no glow: every
    /// level has been completed. Glows of earlier builds (the other mode's, say) stay where they are.
    /// </summary>
    public void Build()
    {
        var levels = menu.Cargolevel;
        foreach (var level in levels)
        {
            SetOpen(level, false);
        }

        var store = menu.Store;
        LevelsUnlocked = store.GetInt(store.GetInt(StoredKeys.Mode) == 0 ? StoredKeys.ShipLevels : StoredKeys.PassangerLevels);
        Glow = null;
        if (LevelsUnlocked < 0)
        {
            return;
        }

        int last = Math.Min(LevelsUnlocked, levels.Length - 1);
        for (int i = 0; i <= last; i++)
        {
            SetOpen(levels[i], true);
            if (i == LevelsUnlocked)
            {
                Glow = AddGlow(levels[i]);
            }
        }
    }

    /// <summary>Takes away the glow of the latest build.</summary>
    public void RemoveGlow()
    {
        if (Glow is { } glow)
        {
            _glows.Remove(glow);
            menu.Destroy(glow);
            Glow = null;
        }
    }

    private void SetOpen(GameObject level, bool open)
    {
        if (level.GetComponent<Button>() is { } button)
        {
            button.Enabled = open;
        }

        if (LockImageOf(level) is { } image)
        {
            image.Sprite = open ? menu.unLockImage : menu.lockImage;
        }
    }

    private Image? LockImageOf(GameObject level)
    {
        foreach (var child in level.Children)
        {
            if (!_glows.Contains(child))
            {
                return child.GetComponent<Image>();
            }
        }

        return null;
    }

    private GameObject AddGlow(GameObject level)
    {
        var glow = menu.Spawn(menu.glowImage, level);
        var placement = glow.GetComponent<RectPlacement>() ?? glow.AddComponent(new RectPlacement());
        placement.AnchoredPosition = MenuController.GlowPosition;
        placement.Scale = MenuController.GlowScale;
        glow.Transform.LocalPosition = new Vector3(MenuController.GlowPosition, 0f);
        glow.Transform.LocalScale = new Vector3(MenuController.GlowScale, 1f);
        glow.SetAsFirstSibling();
        _glows.Add(glow);
        return glow;
    }
}
