/*
 * Holds the expected protobuf schema as text and splits it into rows for the schema tests. Files
 * pairs each .proto file name with a block of lines, one message per line; Messages walks those
 * blocks and yields file, full name and field text, which the tests compare with the descriptors
 * of the generated classes. Types and numbers are not parsed here: the field text is handed on as
 * written, so its spacing and spelling are part of the comparison. Row order matters too, because
 * the message list is compared as a sequence.
 */
namespace TeloVarin.Client.Tests.Protocol;

/// <summary>
/// The agreed schema, written out by hand: per file, its messages in declaration order (a nested
/// message right after the one that holds it), each with its fields in declaration order as
/// "number name type", with " repeated" for repeated fields and a leading-dot full name for
/// message types. Changing a .proto file without changing this table fails the schema tests.
/// </summary>
internal static class SchemaTable
{
    /// <summary>
    /// Numbers are wire numbers, not positions, and may have gaps: UserItemActionResp goes from 1
    /// to 3 and UserLogoutResp has only 2. Declaration order can differ from number order, as in
    /// StreamServerMeetingInfo, where 5 stands before 3. A request and its reply may number a field
    /// differently: open is 3 in MeetingUserMicActionReq and 4 in MeetingUserMicActionResp. Put one
    /// comma and one space between fields, and copy names letter for letter from the .proto file. A
    /// file without messages still needs its row, since file names are checked on their own.
    /// </summary>
    public static readonly IReadOnlyList<(string File, string Messages)> Files =
    [
        ("bag.proto", """
            UserBagResp: 1 items .UserBagResp.Item repeated
            UserBagResp.Item: 1 fid int32, 2 count int32
            UserItemActionReq: 1 id int32, 2 action int32
            UserItemActionResp: 1 id int32, 3 count int32
            """),
        ("datapackage.proto", """
            DataPackage: 1 version string, 2 token string, 3 body bytes
            """),
        ("error.proto", """
            ErrMsg: 1 code int32, 2 description string
            """),
        ("heartbeat.proto", """
            HeartBeat: 1 time int32, 2 uid string
            """),
        ("media.proto", """
            Media: 1 id string, 2 fid int32, 3 url string, 5 name string, 6 type int32
            MediaReq: 1 fid int32
            """),
        ("meeting.proto", """
            TencentSigResp: 1 sig string, 2 expire_time string, 3 uid string
            MeetingInfo: 1 id string, 2 name string, 3 content string, 4 typ int32, 5 code string, 6 start_time string, 7 end_time string, 8 manager_uid string, 9 stream_pull_url string repeated, 10 stream_push_url string repeated, 11 manager_name string, 12 status int32
            MeetingListResp: 1 list .MeetingInfo repeated
            MeetingUsersReq: 1 meeting_id string
            MeetingUsersResp: 1 users .MeetingUsersResp.UserInfo repeated
            MeetingUsersResp.UserInfo: 1 uid string, 2 is_manager bool, 3 mic_open bool, 4 name string, 5 pp string, 6 pt string, 7 po string, 8 points int32, 9 fid int32, 10 seat int32, 11 seat_first_row bool
            MeetingCreated: 1 info .MeetingInfo
            MeetingEnd: 1 meeting_id string
            MeetingJoinReq: 1 meeting_id string, 2 code string
            MeetingJoinResp: 1 uid string, 2 name string, 3 is_manager bool, 4 mic_open bool, 5 meeting_id string
            MeetingMemberActionReq: 1 atcion_id int32, 2 uid string
            MeetingMemberActionResp: 1 atcion_id int32, 2 uid string
            MeetingExitReq: 1 meeting_id string
            MeetingExitResp: 1 uid string
            MeetingMediaInfo: 1 id string, 2 name string, 3 type int32, 4 files string repeated
            MeetingMediasReq: 1 meeting_id string, 2 type int32
            MeetingMediasResp: 1 list .MeetingMediaInfo repeated
            MeetingMediaActionReq: 1 media_id string, 2 action_id int32, 3 meeting_id string, 4 state int32
            MeetingMediaActionResp: 1 media_id string, 2 action_id int32, 3 meeting_id string, 4 state int32
            MeetingMediaStateReq: 1 meeting_id string, 2 media_id string, 3 state int32
            MeetingMediaStateResp: 1 meeting_id string, 2 media_id string, 3 state int32
            MeetingUserMicActionReq: 1 meeting_id string, 2 uid string, 3 open bool
            MeetingUserMicActionResp: 1 state bool, 2 meeting_id string, 3 uid string, 4 open bool
            """),
        ("notify.proto", """
            Notify: 1 title string, 2 time string, 3 typ int32, 4 typ_str string, 5 content string, 6 media string repeated
            NotifyList: 1 list .Notify repeated
            """),
        ("quest.proto", """
            UserQuestState: 1 states .UserQuestState.State repeated
            UserQuestState.State: 1 quest_id string, 2 completed bool
            UserQuestCompleteReq: 1 quest_id string, 2 typ int32
            UserQuestCompleteResp: 1 quest_id string, 2 typ int32, 3 completed bool
            """),
        ("sprite.proto", """
            SpriteLocReq: 1 uid string, 2 map int32, 3 vec3 float repeated, 4 quaternion float repeated, 5 forward float, 6 fid string, 7 old_mapid int32, 8 current_mapid int32, 9 action int32
            SpriteLocResp: 1 uid string, 2 map int32, 3 vec3 float repeated, 4 quaternion float repeated, 5 forward float, 6 fid string, 7 old_mapid int32, 8 current_mapid int32, 9 action int32
            """),
        ("streamserver.proto", """
            StreamServerOnline: 1 push_url string repeated, 2 meeting_id string
            StreamServerOffline: 2 meeting_id string
            StreamServerPushURLNotify: 1 push_url string repeated, 2 meeting_id string
            StreamServerMeetingInfo: 1 push_url string repeated, 2 meeting_id string, 5 meeting_media .StreamServerMeetingInfo.MeetingMediaInfo repeated, 3 user_seat .StreamServerMeetingInfo.UserSeatInfo repeated
            StreamServerMeetingInfo.MeetingMediaInfo: 1 id string, 2 name string, 3 type int32, 4 files string repeated
            StreamServerMeetingInfo.UserSeatInfo: 1 uid string, 2 seat int32, 3 seat_first_row bool
            StreamServerUserJoin: 1 meeting_id string, 2 user .StreamServerUserJoin.UserInfo
            StreamServerUserJoin.UserInfo: 1 uid string, 2 is_manager bool, 3 mic_open bool, 4 name string, 5 pp string, 6 pt string, 7 po string, 8 points int32, 9 fid int32, 10 seat int32, 11 seat_first_row bool
            StreamServerUserExit: 1 uid string
            """),
        ("systeminfo.proto", """
            SystemInfo: 1 time int32, 2 version string, 3 desc string, 4 sources .SystemInfo.SourceInfo repeated, 5 apk_download_url string, 6 is_force bool
            SystemInfo.SourceInfo: 1 time int32, 2 source_url string
            """),
        ("team.proto", """
            TeamCreateResp: 1 team_code int32, 2 user_count int32
            TeamInfoResp: 1 team_code int32, 2 user_count int32
            TeamJoinReq: 1 team_code int32
            TeamJoinResp: 1 team_code int32, 2 user_count int32
            TeamLeaveResp: 1 success bool
            """),
        ("user.proto", """
            UniTrustReq: 1 id string
            UniTrustResp: 1 url string
            UniTrustNotifyResp: 1 uid string, 2 did string
            VerifyCodeReq: 1 phone string
            VerifyCodeResp: 1 code string, 2 status int32, 3 msg string
            LoginByPhoneReq: 1 phone string, 2 code string
            LoginByPhoneResp: 1 token string, 2 refresh_token string
            OAuth2LoginReq: 1 platform string, 2 code string
            OAuth2LoginResp: 1 token string
            RefreshTokenResp: 1 token string
            UserInfoResp: 1 id string, 2 mid string, 3 fid int32, 4 id_verified bool, 5 name string, 6 nick_name string, 7 gender int32, 8 title string, 9 points string, 10 collecion_star string, 11 active_star string, 12 server_region int32, 13 vec3 float repeated, 14 quaternion float repeated, 15 forward float, 16 map_id int32
            UpdateUserInfoReq: 1 fid int32, 2 name string, 3 gender int32, 4 nick_name string
            UserIDVerifyReq: 1 name string, 2 mobile string, 3 id_card string
            UserIDverifyResultResp: 1 ok bool, 2 msg string
            UserLoginReq: 1 map_id int32, 5 vec3 float repeated, 6 quaternion float repeated, 7 forward float
            UserLoginResp: 1 map_id int32, 2 uid string, 3 fid int32, 4 name string, 5 vec3 float repeated, 6 quaternion float repeated, 7 forward float
            UserLogoutResp: 2 user_id string
            OnlineUserResp: 1 users .OnlineUserResp.Info repeated
            OnlineUserResp.Info: 1 uid string, 2 fid int32, 3 name string, 4 map_id int32, 5 vec3 float repeated, 6 quaternion float repeated, 7 forward float
            """),
        ("user_location.proto", ""),
        ("vec.proto", """
            Vec3: 1 x float, 2 y float, 3 z float
            """),
    ];

    /// <summary>Every message as (file, full name, fields), in the table's order.</summary>
    public static IEnumerable<(string File, string FullName, string Fields)> Messages()
    {
        // This is an iterator, so the text is split again on each enumeration and nothing is
        // cached. A file whose block has no lines adds no rows here, though FileNames in
        // SchemaShapeTests still covers it, as that reads Files directly.
        foreach (var (file, messages) in Files)
        {
            // Trimming each entry drops stray spaces and, where the source has Windows line
            // endings, the carriage return that a raw string keeps; left in place, it could end up
            // in the field text and break the comparison. Blank lines are dropped, so they do not
            // reach the colon search.
            foreach (var line in messages.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                // The first colon ends the name. Full names hold dots but no colon, so
                // "UserBagResp.Item: 1 fid int32" splits after Item. A line with no colon gives -1
                // and the slice below then throws, so a typing slip stops the tests instead of
                // silently losing a message.
                var colon = line.IndexOf(':');
                // For the second line of bag.proto this yields the name "UserBagResp.Item" and the
                // fields "1 fid int32, 2 count int32". Trim takes off the space after the colon,
                // which would otherwise make the first field differ. Nothing after the colon gives
                // empty field text, which Message_fields_match_the_table reads as a message with
                // no fields.
                yield return (file, line[..colon], line[(colon + 1)..].Trim());
            }
        }
    }
}
