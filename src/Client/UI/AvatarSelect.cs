/*
 * Offers four avatar slots, split over two gender panels, and passes the confirmed number to
 * OnAvatarSelected. OpenAvatarSelect picks the panel and unlocks the slots, SelectAvatar records
 * and highlights a choice, and AvatarSelected raises the event and locks the slots until the next
 * opening. The choice lives in selectAvatar, which opening does not reset.
 */
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.UI;

/// <summary>The avatar choice of a first login.</summary>
public sealed class AvatarSelect : Behaviour
{
    public static AvatarSelect? instance;

    public SceneObject? avatarPanel;
    public SceneObject? mPanel;
    public SceneObject? fPanel;
    public Button? m1;
    public Button? m2;
    public Button? f1;
    public Button? f2;
    public SceneObject? avatar1Select;
    public SceneObject? avatar2Select;
    public SceneObject? avatar3Select;
    public SceneObject? avatar4Select;

    /// <summary>The confirm button; enabled once a slot is chosen, so avatar 0 is never sent.</summary>
    public Button? confirmButton;

    public int selectAvatar;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>Raised with the chosen avatar number, 1-based like the profile's avatar id.</summary>
    public static event Action<int>? OnAvatarSelected;

    public void OpenAvatarSelect(int gender)
    {
        // Gender 0 is reported but does not stop the opening: neither branch below matches it, so
        // both gender panels keep the state they had.
        if (gender == 0)
        {
            Log.Error("未知性别");
            MessageShow.ShowText("服务器返回未知性别信息\n使用默认设置", MessageIcon.Error);
        }

        avatarPanel?.SetActive(true);
        if (gender == 2)
        {
            mPanel?.SetActive(false);
            fPanel?.SetActive(true);
        }
        else if (gender == 1)
        {
            mPanel?.SetActive(true);
            fPanel?.SetActive(false);
        }

        SetSlotsInteractable(true);
        // A choice kept from an earlier opening leaves the confirm button usable at once; with 0
        // it waits for SelectAvatar.
        if (confirmButton is not null)
            confirmButton.Interactable = selectAvatar != 0;
    }

    public void SelectAvatar(int index)
    {
        if (index is < 1 or > 4)
            return;
        // Slots count from 1 and the array from 0, so index 3 lights highlights[2], which is
        // avatar3Select, and turns the other three off.
        var highlights = new[] { avatar1Select, avatar2Select, avatar3Select, avatar4Select };
        for (var i = 0; i < highlights.Length; i++)
            highlights[i]?.SetActive(i == index - 1);
        selectAvatar = index;
        if (confirmButton is not null)
            confirmButton.Interactable = true;
    }

    public void AvatarSelected()
    {
        OnAvatarSelected?.Invoke(selectAvatar);
        SetSlotsInteractable(false);
    }

    private void SetSlotsInteractable(bool value)
    {
        foreach (var slot in new[] { m1, m2, f1, f2 })
        {
            if (slot is not null)
                slot.Interactable = value;
        }
    }
}
