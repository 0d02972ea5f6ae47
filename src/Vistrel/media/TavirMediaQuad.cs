using System.Numerics;
using Loom;

namespace Vistrel;

/// <summary>
/// A flat mesh: a unit square in the object's local XY plane, centred on it, drawn with <see cref="material"/>.
/// The picture is the "_MainTex" of the renderer's property block, else of the material, else black; the object's
/// scale gives the square its size and aspect.
/// </summary>
public sealed class TavirMediaQuad : Renderer
{
    public const string MainTexName = "_MainTex";

    public Material? material;

    public override void Submit(IDrawList list, Camera camera)
    {
        if (color.a <= 0f) return;
        var block = propertyBlock;
        var tex = block?.properties.GetTexture(MainTexName) ?? material?.GetTexture(MainTexName) ?? Texture2D.blackTexture;
        var q = new QuadDraw
        {
            texture = tex,
            world = transform.localToWorldMatrix,
            size = Vector2.One,
            pivot = new Vector2(0.5f, 0.5f),
            color = color,
            sortingLayer = SortingLayerIndex,
            sortingOrder = sortingOrder,
            material = material,
            propertyBlock = block,
        };
        list.AddQuad(in q);
    }
}
