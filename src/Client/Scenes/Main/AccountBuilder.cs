/*
 * Builds the account screens and the map from the frame's shared widgets, then makes the top
 * buttons open them. The frame and its play panel must already exist, since menus hang under the
 * former and the map under the latter. Button binding comes last because the handlers point into
 * screens made just before. The collected parts are stored on the root as well as returned.
 */
using TeloVarin.Client.Network;
using TeloVarin.Client.Scenes.Main.Account;
using TeloVarin.Client.UI;

namespace TeloVarin.Client.Scenes.Main;

/// <summary>The account screens (profile, avatar chooser, announcements, team) and the map, bound to their top buttons.</summary>
public static class AccountBuilder
{
    public sealed record Parts(ProfileMenuBuilder.Parts Profile, AvatarSelect Chooser, AnnouncementPanel Announcements, TeamPlay Team, MapSystem Map);

    public static Parts Build(ClientContext context, MainSceneRoot root)
    {
        var frame = root.Frame ?? throw new InvalidOperationException("the account screens go into the frame");
        var ui = frame.Widgets;
        var scene = root.Scene;
        var profile = ProfileMenuBuilder.Build(ui, scene, frame.GameMenu);
        var chooser = AvatarChooserBuilder.Build(ui, scene);
        var announcements = AnnouncementMenuBuilder.Build(ui, scene, frame.GameMenu);
        var team = TeamMenuBuilder.Build(ui, scene, frame.GameMenu);
        var map = MapBuilder.Build(ui, scene, frame.UIManager.playPanelRoot!.Transform, frame.GameMenu);

        var buttons = frame.TopButtons;
        // A row without a map button is accepted: the map's mapButton is then left as it was and
        // the build carries on.
        if (buttons.Buttons.TryGetValue(TopButtonRow.Map, out var mapButton))
            map.mapButton = mapButton.SceneObject;
        buttons.Bind(TopButtonRow.Profile, () => frame.UIManager.OpenMenuWithControl(ProfilePage.MenuName));
        buttons.Bind(TopButtonRow.Announcement, () => GameNet.GetNotification());
        buttons.Bind(TopButtonRow.Team, team.OpenTeamPanel);
        buttons.Bind(TopButtonRow.Map, map.OpenMap);
        root.Account = new Parts(profile, chooser, announcements, team, map);
        return root.Account;
    }
}
