namespace NetAPI;

/// <summary>Marks an event record that travels on <see cref="NetEventBus"/>.</summary>
public interface INetMessage
{
}
