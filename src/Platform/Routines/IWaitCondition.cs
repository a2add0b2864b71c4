namespace TeloVarin.Platform.Routines;

/// <summary>Something a routine can wait on; it is asked once per frame, from the frame after it was yielded.</summary>
public interface IWaitCondition
{
    bool KeepWaiting { get; }
}
