using System.Numerics;

namespace TeloVarin.Content.Kit;

/// <summary>
/// One area of a scene's map: its marker place, where a teleport lands, its pin label and text, and the
/// volume around the teleport point (6 by 3 by 6 unless given) that counts as being in the area.
/// </summary>
public sealed record MapArea(string Name, string Info, Vector3 Place, Vector3 Teleport, float TeleportYaw = 0f, Vector3? TriggerSize = null);
