/*
 * Steps through four fixed help pages, starting at the first each time the panel is enabled.
 * NextPage and LastPage, also reached from the arrow keys in Update, move currentPage and then
 * call ShowPage, which redraws everything from that index. Code that sets currentPage directly
 * must keep it within range and cause a redraw itself.
 */
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Input;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.UI;

/// <summary>The four-page help panel: picture, caption and page dots.</summary>
public sealed class TutorialPanel : Behaviour
{
    /// <summary>
    /// Must stay below the number of tutorialTexts: ShowPage indexes that list without a check, so
    /// a larger value would throw on the last page.
    /// </summary>
    public const int LastPageIndex = 3;

    public static readonly IReadOnlyList<string> tutorialTexts = new[]
    {
        "<size=38><b>如何使用摇杆</b></size>\n<size=30>使用虚拟摇杆来控制方向。</size>",
        "<size=38><b>如何控制视角</b></size>\n<size=30>滑动屏幕旋转视角。</size>",
        "<size=38><b>如何互动物品</b></size>\n<size=30>在场景中能够互动的物品靠近时会弹出窗口，点击即可进行相应互动。</size>",
        "<size=38><b>如何控制翻书</b></size>\n<size=30>进入到可以翻阅的画面时，按照正常翻书的逻辑，沿着翻阅即可。</size>",
    };

    public List<Texture> pages = new();
    public List<Image> pagedots = new();
    public RawImage? display;
    public Button? nextPageButton;
    public Button? lastPageButton;
    public Label? content;
    public Color activePageColor = Color.White;
    public Color normalPageColor = new(1, 1, 1, 0.4f);

    [NotCopied] public int currentPage;

    protected override void OnEnable()
    {
        currentPage = 0;
        ShowPage();
    }

    public void NextPage()
    {
        // Stops at the end instead of wrapping: from page 3, Min(4, 3) stays 3.
        currentPage = Math.Min(currentPage + 1, LastPageIndex);
        ShowPage();
    }

    public void LastPage()
    {
        // Means the previous page, not the final one; from page 0, Max(-1, 0) stays 0.
        currentPage = Math.Max(currentPage - 1, 0);
        ShowPage();
    }

    protected override void Update()
    {
        // desktop: the arrows turn the pages
        var input = InputSystem.Of(Engine);
        // When both arrows go down in one frame, Right wins and the page turns once.
        if (input.GetKeyDown(Key.Right))
            NextPage();
        else if (input.GetKeyDown(Key.Left))
            LastPage();
    }

    private void ShowPage()
    {
        if (lastPageButton is not null)
            lastPageButton.Interactable = currentPage != 0;
        if (nextPageButton is not null)
            nextPageButton.Interactable = currentPage != LastPageIndex;
        // With fewer textures than pages the picture is cleared, so the previous page's image does
        // not linger beside the new caption.
        if (display is not null)
            display.Texture = currentPage < pages.Count ? pages[currentPage] : null;
        if (content is not null)
            content.Text = tutorialTexts[currentPage];
        for (var i = 0; i < pagedots.Count; i++)
        {
            if (pagedots[i] is { } dot)
                dot.Color = i == currentPage ? activePageColor : normalPageColor;
        }
    }
}
