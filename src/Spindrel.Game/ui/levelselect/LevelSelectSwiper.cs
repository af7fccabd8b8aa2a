using Korvane.Managers;
using Spindrel.Engine.Input;
using Spindrel.Engine.UI;

/// <summary>
/// On the GUI manager's swiper object, which is active only while the level-select screen rests on
/// screen: the level select's drags, page keys ("PageLeft", "PageRight"), wheel and arrows; the focus
/// carried across a keyed page turn lands on the tier button while that page's levels are locked.
/// </summary>
public sealed class LevelSelectSwiper : PagerSwiper
{
    public LevelSelectPanel? panel;

    /// <summary>Binds the page keys of <paramref name="input"/> to the left and right arrows.</summary>
    public static void BindKeys(TouchInput input)
    {
        input.ClearAction(PAGE_LEFT);
        input.ClearAction(PAGE_RIGHT);
        input.BindAction(PAGE_LEFT, new KeyChord(Key.Left));
        input.BindAction(PAGE_RIGHT, new KeyChord(Key.Right));
    }

    protected override PagerPanel? Pager => panel;

    protected override int Columns => Spindrel.Game.UI.LevelSelectLayout.COLUMNS;

    protected override int CardCount(int page) => panel!.levelScreens[page].levels?.Length ?? 0;

    protected override Button? Card(int page, int index) => panel!.levelScreens[page].levels![index].m_button;

    protected override Button? FallbackFocus(int page) => panel!.levelScreens[page].tierButton;

    /// <summary>The level select is the screen in front (no popup over it).</summary>
    protected override bool Resting()
        => !GameFlowManager.s_InstanceExists || GameFlowManager.s_Instance!.CurrentState == GameFlowManager.State.LevelSelect;
}
