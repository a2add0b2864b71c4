using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace TeloVarin.Desktop.Rendering;

/// <summary>
/// A world-space vertex of the merged scene buffers. The material colour, already shaded, rides in
/// the vertex so alike materials share a draw; no normal is needed after shading.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct SceneVertex : IVertexType
{
    public Vector3 Position;
    public Color Color;
    public Vector2 Uv;

    public static readonly VertexDeclaration Declaration = new(
        new VertexElement(0, VertexElementFormat.Vector3, VertexElementUsage.Position, 0),
        new VertexElement(12, VertexElementFormat.Color, VertexElementUsage.Color, 0),
        new VertexElement(16, VertexElementFormat.Vector2, VertexElementUsage.TextureCoordinate, 0));

    readonly VertexDeclaration IVertexType.VertexDeclaration => Declaration;
}
