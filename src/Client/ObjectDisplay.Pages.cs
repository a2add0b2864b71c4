/*
 * Drives the opened book: which pages its materials show and when another turn may start.
 * currentPage is the first page of the spread and moves in steps of two. Nextpage and Prevpage end
 * a successful step in TurnPage, which locks further turns until CanChangePage is set again, at
 * the latest by StepPageTurn.
 */
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Rendering;

namespace TeloVarin.Client;

public sealed partial class ObjectDisplay
{
    public void OpenBook()
    {
        if (bookObj is not null)
        {
            bookObj.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, 2);
            bookObj.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        }

        BookOpened = true;
        bookOperate?.SetActive(true);
        textWindow?.SceneObject.SetActive(false);
        openBookButton?.SetActive(false);
    }

    public void Nextpage()
    {
        if (!canChangePage)
            return;
        bookAnimator?.Play(BookOpenedState);
        // The first turn relies on the pages already on the materials and only hides the text
        // window.
        if (firstOperate)
        {
            firstOperate = false;
            textWindow?.SceneObject.SetActive(false);
        }
        else
        {
            // Pages are laid out before the index moves: at 2 the slots get pages 2 to 5, then
            // currentPage becomes 4.
            SetPage();
        }

        // With five pages the index goes 0, 2, 4 and stops, since 6 is past the last index; no
        // sound or lock follows then.
        if (currentPage + 2 <= bookPages.Count - 1)
        {
            currentPage += 2;
            TurnPage(NextPageTrigger);
        }
    }

    public void Prevpage()
    {
        if (!canChangePage)
            return;
        bookAnimator?.Play(BookOpenedState);
        if (currentPage - 2 >= 0)
        {
            currentPage -= 2;
            TurnPage(LastPageTrigger);
        }
        else
        {
            currentPage = 0;
        }
    }

    /// <summary>One turn at a time: the page's clip gives turning back when it ends (or the timeout does).</summary>
    private void TurnPage(string trigger)
    {
        bookAnimator?.SetTrigger(trigger);
        AudioManager.PlayBookPageSound();
        canChangePage = false;
        // Zero starts the timeout; a negative value means no turn is pending.
        pageTurnTime = 0;
    }

    /// <summary>Puts the spread starting at <see cref="currentPage"/> on the four page materials.</summary>
    public void SetPage()
    {
        Show(leftPageMat, currentPage);
        Show(dynamicLeftPageMat, currentPage + 1);
        Show(dynamicRightPageMat, currentPage + 2);
        Show(rightPageMat, currentPage + 3);
    }

    /// <summary>The picture a page slot shows: the page, or the empty page beyond the book.</summary>
    public Texture? PageAt(int index) => index >= 0 && index < bookPages.Count ? bookPages[index] : emptyPage;

    private void Show(Material? material, int index) => material?.SetTexture(Material.BaseMapProperty, PageAt(index));

    private void StepPageTurn(float dt)
    {
        if (pageTurnTime < 0)
            return;
        pageTurnTime += dt;
        if (pageTurnTime >= PageTurnTimeout)
            CanChangePage = true;
    }
}
