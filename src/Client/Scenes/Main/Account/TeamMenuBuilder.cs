/*
 * Builds the team menu in its no-team state and the TeamPlay component behind it. The widgets go
 * into a hidden panel, the component onto its own object, which stays inactive until its fields
 * are set. The join, create and copy buttons call the component's methods directly, and the
 * component holds the captions, pictures and buttons it needs to show another state.
 */
using System.Numerics;
using TeloVarin.Client.Scenes.Main.Frame;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Scenes;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Scenes.Main.Account;

/// <summary>The "Team" menu: the team state picture, the code field, join or leave, create, copy.</summary>
public static class TeamMenuBuilder
{
    public static TeamPlay Build(FrameWidgets ui, Scene scene, Transform container)
    {
        var panel = MenuPanel.Build(ui, container, TeamPlay.MenuName, new Vector2(900, 640));
        var menu = panel.SceneObject;

        var obj = new SceneObject(nameof(TeamPlay), scene);
        obj.SetActive(false);
        var team = obj.AddComponent<TeamPlay>();
        // Both pictures must exist before the state image below, which takes outTeam as its first
        // sprite.
        team.inTeam = AccountArt.TeamIcon(together: true);
        team.outTeam = AccountArt.TeamIcon(together: false);

        team.title = ui.Text("Title", panel.Transform, new Vector2(700, 60), "组队游玩", FrameTheme.TitleText);
        team.title.FontStyle = FontStyle.Bold;
        FrameWidgets.Place(team.title, new Vector2(0.5f, 1), new Vector2(0, -40));
        var state = UIBuild.Image("StateDisplay", panel.Transform, new Vector2(160, 160), FrameTheme.Accent, team.outTeam);
        FrameWidgets.Place(state, new Vector2(0.5f, 1), new Vector2(0, -120));
        // The component keeps a list of state images, so a further picture of the state is added
        // here too.
        team.stateDisplay.Add(state);

        team.codeInput = ui.Field("CodeInput", panel.Transform, new Vector2(520, 76), "输入队伍码", ContentType.IntegerNumber);
        team.codeInput.CharacterLimit = 11;
        FrameWidgets.Place(team.codeInput, new Vector2(0.5f, 1), new Vector2(0, -310));
        var join = ui.Button("JoinOrLeave", panel.Transform, new Vector2(360, 84), "加入队伍", primary: true, team.JoinOrLeaveTeam);
        FrameWidgets.Place(join, new Vector2(0.5f, 1), new Vector2(0, -405));
        // One button serves both joining and leaving, so the component keeps its caption to reword
        // it.
        team.buttonText = join.GetComponentInChildren<Label>(includeInactive: true);
        // Join is the default button of the whole panel, including the code field.
        panel.SceneObject.AddComponent<FormGroup>().DefaultButton = join;

        team.teamInfo = ui.Text("TeamInfo", panel.Transform, new Vector2(420, 50), "没有队伍？", FrameTheme.BodyText, Alignment.MiddleRight);
        FrameWidgets.Place(team.teamInfo, new Vector2(0.5f, 0), new Vector2(-130, 45));
        team.creatButton = ui.Button("CreatButton", panel.Transform, new Vector2(220, 70), "创建队伍", primary: false, team.CreatTeam).SceneObject;
        FrameWidgets.Place(team.creatButton.GetComponent<UIRect>()!, new Vector2(0.5f, 0), new Vector2(200, 35));
        // Copy takes exactly the place of create, at (200, 35) with the same size. It starts
        // hidden, and only one of the two should be active at a time, or they overlap.
        team.copyButton = ui.Button("CopyButton", panel.Transform, new Vector2(220, 70), "复制", primary: false, team.CopyCode).SceneObject;
        FrameWidgets.Place(team.copyButton.GetComponent<UIRect>()!, new Vector2(0.5f, 0), new Vector2(200, 35));
        team.copyButton.SetActive(false);
        obj.SetActive(true);
        return team;
    }
}
