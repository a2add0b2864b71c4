namespace NetAPI;

public static partial class NetEventBus
{
    /// <summary>One subscription: the subscriber's typed handler wrapped to take any record.</summary>
    public sealed class EventPkg
    {
        internal EventPkg(Action<INetMessage> action, bool isSingle)
        {
            this.action = action;
            this.isSingle = isSingle;
        }

        public Action<INetMessage> action { get; }

        /// <summary>True for a subscription that ends with the first publication reaching it.</summary>
        public bool isSingle { get; }
    }
}
