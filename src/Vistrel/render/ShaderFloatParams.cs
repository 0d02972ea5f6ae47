/*
 * Holds the composition settings as public fields and copies them onto a material by reflection.
 * PropertyNames and ApplyTo walk the same field list, so a field's name and type decide which
 * shader property is set and how; renaming a field redirects its value. Changing a field has no
 * effect on a material until ApplyTo is called again.
 */
using System.Numerics;
using System.Reflection;
using Loom;

namespace Vistrel;

/// <summary>The composition material's values: each member's name is the material property it sets.</summary>
public sealed class ShaderFloatParams
{
#pragma warning disable IDE1006 // the names are the shader's
    public float _width = 3840f;
    public float _height = 2160f;
    public float _viewResX = 1680f;
    public float _viewResY = 945f;
    public float _viewsX = 8f;
    public float _viewsY = 1f;
    public float _offsetX;
    public float _offsetY;
    public float _viewRectX;
    public float _viewRectY;
    public float _viewRectW = 1f;
    public float _viewRectH = 1f;
    public float _adaptFOVx;
    public float _adaptFOVy;
    public float _orientation;
    public float _showCalibrationSquares;
    public float _enableSwizzledRendering = 1f;
    public float _enableHoloRendering = 1f;
    public float _enableSuperSampling;
    public float _separateTiles;
    public Matrix4x4 _interlace_matrix;
    public float[] _deltaXArray = new float[8];
    public int _deltaXArraySize;
    public Vector4 _interlace_vector;
    public float _isFlippedAlignment;
#pragma warning restore IDE1006

    /// <summary>
    /// Read once per type. The binding flags take in public instance fields only, which keeps this
    /// static list itself out of the properties.
    /// </summary>
    static readonly FieldInfo[] Members = typeof(ShaderFloatParams).GetFields(BindingFlags.Public | BindingFlags.Instance);

    /// <summary>The property names, in member order.</summary>
    public static IEnumerable<string> PropertyNames => Members.Select(m => m.Name);

    /// <summary>Sets every member on the material by its type.</summary>
    public void ApplyTo(Material material)
    {
        foreach (var f in Members)
        {
            object? v = f.GetValue(this);
            // The setter is picked by the runtime type of the boxed value. A null array or a field
            // of a type without a case here matches nothing and is passed over silently, so a new
            // kind of field needs its own case.
            switch (v)
            {
                case float x: material.SetFloat(f.Name, x); break;
                case Matrix4x4 m: material.SetMatrix(f.Name, m); break;
                case Vector4 vec: material.SetVector(f.Name, vec); break;
                case int i: material.SetInt(f.Name, i); break;
                case float[] arr: material.SetFloatArray(f.Name, arr); break;
            }
        }
    }
}
