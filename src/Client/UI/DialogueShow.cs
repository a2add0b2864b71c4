/*
 * Plays a list of dialogue lines in one box, one after another. OpenDialogue fills the current
 * instance and starts StartDialogue, which takes the controls away, types each line through a
 * tween and looks at buttonClick once a frame. The next button and the keys only raise that flag;
 * the routine consumes it. A run ends after the last line, with a wait for the closing animation,
 * or at once through CloseByKey, and both ways give the controls back and hide the box.
 */
using System.Collections;
using TeloVarin.Platform.Animation;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Input;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Routines;
using TeloVarin.Platform.Tweening;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.UI;

/// <summary>The box in which a figure speaks: portrait, name and a line that types itself in, advanced by taps.</summary>
public sealed class DialogueShow : Behaviour
{
    public const string PanelOpenParam = "PanelOpen";
    public const float CharactersPerSecond = 20f;
    public const float CloseSeconds = 0.3334f;

    public static DialogueShow? instance;

    public Button? nextButton;
    public List<Button> optionButtons = new();
    public RawImage? avatarDisplay;
    public Label? npcName;
    public Label? content;
    public string tmpName = string.Empty;
    public Texture? avatar;

    [NotCopied] public List<DialogueContent> dialogueContents = new();
    [NotCopied] public Animator? animator;
    [NotCopied] public bool inDialogue;
    [NotCopied] public bool buttonClick;
    [NotCopied] public Tween? textShowProgress;
    [NotCopied] private Routine? running;

    /// <summary>True from the opening until the box has closed.</summary>
    public bool IsRunning => running is { IsRunning: true };

    protected override void Awake()
    {
        instance = this;
        nextButton?.OnClick.AddListener(NextButtonClicked);
        animator = GetComponent<Animator>();
        animator?.SetBool(PanelOpenParam, false);
        // The box starts hidden but stays reachable through instance, which is how OpenDialogue
        // finds it.
        SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // A box that another has replaced as instance must not clear the field of its successor.
        if (instance == this)
            instance = null;
    }

    public static void OpenDialogue(Texture? avatar, string npcName, List<DialogueContent> contents)
    {
        if (instance is not { } box)
            return;
        if (contents is null || contents.Count == 0)
        {
            Log.Warning("Dialogue without a line is not opened");
            return;
        }

        // one dialogue at a time: a second routine would fight the first over the box
        if (box.IsRunning)
            return;
        if (box.avatarDisplay is not null)
        {
            box.avatarDisplay.Texture = avatar;
            // no portrait: no white square in its place
            box.avatarDisplay.SceneObject.SetActive(avatar is not null);
        }
        if (box.npcName is not null)
            box.npcName.Text = npcName;
        box.SceneObject.SetActive(true);
        // The list is taken by reference, so a caller that changes it while the box is open
        // changes the running dialogue.
        box.dialogueContents = contents;
        // A tap during the previous closing wait may still be set and would complete the first
        // line at once.
        box.buttonClick = false;
        box.running = box.StartRoutine(box.StartDialogue());
    }

    public void NextButtonClicked() => buttonClick = true;

    public void DialogueTest()
    {
        var test = new DContent
        {
            contents =
            {
                new DialogueContent { content = "测试对话段落1。" },
                new DialogueContent { content = "测试对话段落2，测试对话段落2。" },
                new DialogueContent { content = "测试对话段落3，测试对话段落3，测试对话段落3。" },
            },
        };
        Log.Info(test.ToJson());
        OpenDialogue(avatar, tmpName, test.contents);
    }

    protected override void Update()
    {
        // desktop: Space and Enter advance like a tap
        if (!inDialogue)
            return;
        var input = InputSystem.Of(Engine);
        if (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter))
            buttonClick = true;
    }

    private void SetDialogueContent(DialogueContent line)
    {
        if (content is null)
            return;
        content.Text = string.Empty;
        var text = line.content ?? string.Empty;
        // The duration follows the length, so the typing speed stays the same: 40 characters take
        // 40 / 20 = 2 seconds.
        textShowProgress = Tweens.Of(Engine).Add(new TextTypeTween(content, text, text.Length / CharactersPerSecond, true)).SetEase(Ease.Linear);
    }

    private IEnumerator StartDialogue()
    {
        UIManager.SetControlActive(false);
        inDialogue = true;
        animator?.SetBool(PanelOpenParam, true);
        var i = 0;
        // Index 0 exists because OpenDialogue refuses an empty list.
        SetDialogueContent(dialogueContents[0]);
        while (i < dialogueContents.Count)
        {
            if (buttonClick)
            {
                buttonClick = false;
                if (textShowProgress is { IsActive: true, IsComplete: false })
                {
                    textShowProgress.Complete();
                }
                else
                {
                    i++;
                    if (i < dialogueContents.Count)
                        SetDialogueContent(dialogueContents[i]);
                }
            }

            if (i < dialogueContents.Count)
                yield return null;
        }

        // Cleared before the wait, so keys and CloseByKey do nothing while the box closes;
        // IsRunning is still true and keeps a new dialogue out.
        inDialogue = false;
        animator?.SetBool(PanelOpenParam, false);
        yield return new WaitSeconds(CloseSeconds);
        // hiding the box ends this routine, so the controls come back first
        UIManager.SetControlActive(true);
        SceneObject.SetActive(false);
    }

    /// <summary>Escape closes the box at once.</summary>
    public bool CloseByKey()
    {
        if (!inDialogue)
            return false;
        textShowProgress?.Complete();
        buttonClick = false;
        // A new list rather than Clear, which would empty the list that the caller of OpenDialogue
        // handed in.
        dialogueContents = new List<DialogueContent>();
        StopRoutine(running);
        running = null;
        inDialogue = false;
        animator?.SetBool(PanelOpenParam, false);
        UIManager.SetControlActive(true);
        SceneObject.SetActive(false);
        return true;
    }
}
