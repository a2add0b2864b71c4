/*
 * Runs one real client beside two raw-frame visitors, one in its map and one in another, and
 * checks what reaches each. The raw visitors join and pose first, then the client poses and the
 * near one leaves. The final assertions count records, so they depend on the round trip before
 * them.
 */
using System.Numerics;
using NetAPI.NetMessage;

namespace TeloVarin.EndToEnd.Tests.Network;

[Collection(JourneyCollection.Name)]
public sealed class RawVisitorJourneyTests
{
    [Fact]
    public void Raw_frame_visitors_beside_the_client_reach_its_bus_only_through_its_own_connection()
    {
        using var venue = new Venue();
        var client = venue.Arrive();
        client.SignIn();
        client.Choose(1, "本人");
        client.Join(0, Vector3.Zero, Quaternion.Identity);

        var near = venue.ArriveRaw();
        near.SignInRaw(2, "同场");
        near.JoinRaw(0, new Vector3(1, 0, 1), Quaternion.Identity);
        var far = venue.ArriveRaw();
        far.SignInRaw(3, "别处");
        far.JoinRaw(1, Vector3.Zero, Quaternion.Identity);

        // The far visitor's poses have negative X, so one that strayed into the client's records
        // would break the expected 1, 2, 3.
        for (int i = 1; i <= 3; i++)
        {
            near.PoseRaw(new Vector3(i, 0, 0), Quaternion.Identity, 0.5f);
            far.PoseRaw(new Vector3(-i, 0, 0), Quaternion.Identity, 0.5f);
        }

        Assert.NotNull(client.Api.SendSprite(client.UserId, 0, 0, -1, 0f, Quaternion.Identity, new Vector3(5, 0, 5)));
        // Next takes the first pose this visitor received, so an echo of its own poses would fail
        // here.
        var heard = near.Next<Sprite.Instance>("the client's pose at the raw visitor");
        Assert.Equal((client.UserId, new Vector3(5, 0, 5)), (heard.playerID, heard.playerPosition));
        near.LeaveRaw();
        Assert.Equal(near.UserId, client.Next<Sprite.Leave>("the raw visitor's leave").playerID);
        client.RoundTrip();

        // The bus carried what the client's connection read: the near visitor's join, poses and leave.
        Assert.Equal([near.UserId], client.All<Sprite.Join>().Select(j => j.playerID));
        Assert.Equal([1f, 2f, 3f], client.All<Sprite.Instance>().Select(p => p.playerPosition.X));
        Assert.All(client.All<Sprite.Instance>(), p => Assert.Equal(near.UserId, p.playerID));
        Assert.Empty(far.All<Sprite.Join>());
        Assert.Empty(far.All<Sprite.Instance>());
    }
}
