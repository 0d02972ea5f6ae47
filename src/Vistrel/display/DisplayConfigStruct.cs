/*
 * Mirrors the memory layout of a native display library and wraps its functions for managed
 * callers. The structs cross the boundary by value, so field order, sizes and offsets must match
 * the native side exactly, while the arrays inside them remain raw pointers that the caller has to
 * follow. Callers use ITavirDisplaySdk; TavirDisplaySdkNative implements it by sending each call
 * through one shared guard, which supplies a fallback answer when the library is absent.
 */
using System.Runtime.InteropServices;

namespace Vistrel;

/// <summary>
/// Two 4-byte fields make 8 bytes, which the offsets in DisplayConfigStruct rely on: dotPitchInMm
/// at 20 ends at 28, where panelResolution starts.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct XyPairOfFloat
{
    public float x;
    public float y;
}

[StructLayout(LayoutKind.Sequential)]
public struct XyPairOfInt
{
    public int x;
    public int y;
}

/// <summary>A native float array: pointer, count, 4 bytes of padding (16 bytes).</summary>
[StructLayout(LayoutKind.Explicit, Size = 16)]
public struct VectorOfFloat
{
    /// <summary>
    /// Copying the struct copies this address, not the floats behind it. A default value has a zero
    /// pointer and size 0, so check before reading.
    /// </summary>
    [FieldOffset(0)] public IntPtr items;
    [FieldOffset(8)] public int size;
}

/// <summary>
/// Two 16-byte vectors make 32 bytes: viewSharpeningCoefficients at 56 runs up to systemDisparity
/// at 88.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct XyPairOfVectorOfFloat
{
    public VectorOfFloat x;
    public VectorOfFloat y;
}

/// <summary>A native matrix: pointer to <see cref="xSize"/> row pointers, each to <see cref="ySize"/> floats.</summary>
[StructLayout(LayoutKind.Explicit, Size = 16)]
public struct MatrixOfFloat
{
    /// <summary>
    /// Reading an element takes two steps. For row 2, column 3, the row pointer is at items + 16 (2
    /// × 8 bytes) and the float is 12 bytes (3 × 4) into that row.
    /// </summary>
    [FieldOffset(0)] public IntPtr items;
    [FieldOffset(8)] public int xSize;
    [FieldOffset(12)] public int ySize;
}

/// <summary>
/// The panel description the desktop display library returns by value (200 bytes, 64-bit pointers). Two structs
/// are the same description when their <see cref="displayId"/> pointers are equal.
/// </summary>
[StructLayout(LayoutKind.Explicit, Size = 200)]
public struct DisplayConfigStruct : IEquatable<DisplayConfigStruct>
{
    [FieldOffset(0)] public IntPtr displayClass;
    [FieldOffset(8)] public IntPtr displayId;
    [FieldOffset(16)] public float beta;
    [FieldOffset(20)] public XyPairOfFloat dotPitchInMm;
    [FieldOffset(28)] public XyPairOfInt panelResolution;
    [FieldOffset(36)] public XyPairOfInt numViews;
    [FieldOffset(44)] public XyPairOfFloat alignmentOffset;
    /// <summary>
    /// The field before ends at 52; the gap up to 56 aligns the pointer inside this one to 8 bytes.
    /// </summary>
    [FieldOffset(56)] public XyPairOfVectorOfFloat viewSharpeningCoefficients;
    [FieldOffset(88)] public int systemDisparity;
    /// <summary>
    /// Starts at 96 rather than 92, again to align a pointer to 8 bytes.
    /// </summary>
    [FieldOffset(96)] public MatrixOfFloat interlacingMatrix;
    [FieldOffset(112)] public VectorOfFloat interlacingVector;
    [FieldOffset(128)] public XyPairOfInt displaySizeInMm;
    [FieldOffset(136)] public XyPairOfInt viewResolution;
    [FieldOffset(144)] public XyPairOfVectorOfFloat viewSharpeningKernel;
    [FieldOffset(176)] public float convergenceDistance;
    [FieldOffset(180)] public float centerViewNumber;
    [FieldOffset(184)] public XyPairOfFloat viewboxSize;
    [FieldOffset(192)] public float gamma;
    /// <summary>A one-byte C bool.</summary>
    [FieldOffset(196)] public byte isSlanted;

    /// <summary>
    /// Compares addresses, not what they point to or the other fields. Two reads that differ in
    /// gamma but share displayId are equal, and so are two default structs.
    /// </summary>
    public bool Equals(DisplayConfigStruct other) => displayId == other.displayId;
    public override bool Equals(object? obj) => obj is DisplayConfigStruct other && Equals(other);
    /// <summary>
    /// Uses the same field as Equals, so equal structs hash alike.
    /// </summary>
    public override int GetHashCode() => displayId.GetHashCode();
    public static bool operator ==(DisplayConfigStruct a, DisplayConfigStruct b) => a.Equals(b);
    public static bool operator !=(DisplayConfigStruct a, DisplayConfigStruct b) => !a.Equals(b);
}

/// <summary>The functions of the desktop display library "TavirDisplaySdkCpp".</summary>
public interface ITavirDisplaySdk
{
    bool IsDisplayConnected();
    DisplayConfigStruct GetDisplayConfig();
    /// <summary>Pointer to 8-bit text of four dot-separated numbers.</summary>
    IntPtr GetPlatformVersion();
    void RequestBacklightMode(bool is3D);
    /// <summary>0 = 2D, 1 = 3D.</summary>
    int GetBacklightMode();
    VectorOfFloat GetBacklightRatios(bool is3D);
    void SetBacklightTransition(float value2D, float value3D);
}

/// <summary>"TavirDisplaySdkCpp" itself. Without the library: not connected, empty answers.</summary>
public sealed class TavirDisplaySdkNative : ITavirDisplaySdk
{
    const string Library = "TavirDisplaySdkCpp";
    /// <summary>
    /// Static, so all instances share one guard.
    /// </summary>
    static readonly NativeDisplayLibrary Guard = new(Library);

    public bool IsDisplayConnected() => Guard.Call(isDisplayConnected, false);
    /// <summary>
    /// The fallback is an all-zero struct, so its pointers must be checked before they are
    /// followed.
    /// </summary>
    public DisplayConfigStruct GetDisplayConfig() => Guard.Call(getDisplayConfig, default);
    public IntPtr GetPlatformVersion() => Guard.Call(getPlatformVersion, IntPtr.Zero);
    /// <summary>
    /// The lambda binds the argument, as the guard takes a delegate without parameters.
    /// </summary>
    public void RequestBacklightMode(bool is3D) => Guard.Call(() => requestBacklightMode(is3D));
    /// <summary>
    /// The fallback -1 lies outside the two valid modes, so callers can tell no answer from 2D.
    /// </summary>
    public int GetBacklightMode() => Guard.Call(getBacklightMode, -1);
    public VectorOfFloat GetBacklightRatios(bool is3D) => Guard.Call(() => getBacklightRatios(is3D), default);
    public void SetBacklightTransition(float value2D, float value3D) => Guard.Call(() => setBacklightTransition(value2D, value3D));

    /// <summary>
    /// The method name doubles as the exported name to look up, so renaming it breaks the binding.
    /// I1 reads a one-byte C bool; the default marshalling would read four bytes.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    [return: MarshalAs(UnmanagedType.I1)]
    static extern bool isDisplayConnected();

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    static extern DisplayConfigStruct getDisplayConfig();

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    static extern IntPtr getPlatformVersion();

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    static extern void requestBacklightMode([MarshalAs(UnmanagedType.I1)] bool is3D);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    static extern int getBacklightMode();

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    static extern VectorOfFloat getBacklightRatios([MarshalAs(UnmanagedType.I1)] bool is3D);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    static extern void setBacklightTransition(float value2D, float value3D);
}
