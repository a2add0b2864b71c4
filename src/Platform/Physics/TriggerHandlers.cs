namespace TeloVarin.Platform.Physics;

/// <summary>Called on behaviours of both objects when a trigger volume and another collider start to overlap.</summary>
public interface ITriggerEnterHandler
{
    void OnTriggerEnter(Collider other);
}

/// <summary>Called on behaviours of both objects every physics step while the overlap lasts, after its enter.</summary>
public interface ITriggerStayHandler
{
    void OnTriggerStay(Collider other);
}

/// <summary>Called on behaviours of both objects when the overlap ends while both colliders are still on.</summary>
public interface ITriggerExitHandler
{
    void OnTriggerExit(Collider other);
}

/// <summary>Called on behaviours of a character controller's object for each collider a move touched.</summary>
public interface IControllerHitHandler
{
    void OnControllerColliderHit(ControllerHit hit);
}
