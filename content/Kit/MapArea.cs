using System.Numerics;

namespace TeloVarin.Content.Kit;

/// <summary>One area of a scene's map: its marker place, where a teleport lands, its pin label and text.</summary>
public sealed record MapArea(string Name, string Info, Vector3 Place, Vector3 Teleport, float TeleportYaw = 0f);
