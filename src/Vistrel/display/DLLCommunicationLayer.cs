using System.Globalization;
using System.Runtime.InteropServices;

namespace Vistrel;

/// <summary>
/// Talks to the desktop display library: whether the panel can be asked, its description copied out of native
/// memory, its platform version and its backlight. Failures are appended to a process-wide list of issue reports
/// instead of being thrown.
/// </summary>
public sealed class DLLCommunicationLayer
{
    public enum BacklightMode { MODE_2D = 0, MODE_3D = 1 }

    /// <summary>The library's code for a device mode (2 = 2D, 3 = 3D), or null for any other.</summary>
    public static BacklightMode? ToBacklightMode(int modeId) => modeId switch
    {
        2 => BacklightMode.MODE_2D,
        3 => BacklightMode.MODE_3D,
        _ => null,
    };

    public const string ServiceDllName = "TavirDisplayService.Wcf.dll";

    /// <summary>Arrays longer than this in a native description are taken as corrupt.</summary>
    const int MaxNativeArrayLength = 4096;

    static readonly List<string> IssueReports = new();

    readonly ITavirDisplaySdk _sdk;
    readonly string _osText;
    readonly string _dataPath;
    readonly string _currentFolder;
    bool _lastQueryStatus;

    public string displayClass = "";
    public string displayId = "";
    public float beta;
    public float dotPitchInMm_x, dotPitchInMm_y;
    public int panelResolution_x, panelResolution_y;
    public int numViews_horizontal, numViews_vertical;
    public float alignmentOffset_x, alignmentOffset_y;
    public float[] viewSharpeningCoefficients_x = Array.Empty<float>();
    public float[] viewSharpeningCoefficients_y = Array.Empty<float>();
    public int systemDisparity;
    /// <summary>Row after row.</summary>
    public float[] interlacingMatrix = Array.Empty<float>();
    public float[] interlacingVector = Array.Empty<float>();
    public int displaySizeInMm_x, displaySizeInMm_y;
    public int viewResolution_x, viewResolution_y;
    public float[] viewSharpeningKernel_x = Array.Empty<float>();
    public float[] viewSharpeningKernel_y = Array.Empty<float>();
    public float convergenceDistance;
    public float centerViewNumber;
    public float viewboxSize_x, viewboxSize_y;
    public float gamma;
    public bool isSlanted;
    /// <summary>The board's platform version, one number per dot-separated part; empty until read.</summary>
    public int[] platformVersion = Array.Empty<int>();

    /// <param name="osText">The operating system's version text.</param>
    /// <param name="dataPath">The application data folder; the service library may sit beside it.</param>
    /// <param name="currentFolder">The current folder; the service library may sit in it.</param>
    public DLLCommunicationLayer(ITavirDisplaySdk sdk, string osText, string dataPath, string currentFolder)
    {
        _sdk = sdk;
        _osText = osText;
        _dataPath = dataPath;
        _currentFolder = currentFolder;
        if (!IsDisplayQueryable())
        {
            AddIssueReport("Fail - no display connected");
            return;
        }
        try
        {
            CopyFrom(_sdk.GetDisplayConfig());
            string version = Marshal.PtrToStringAnsi(_sdk.GetPlatformVersion())
                ?? throw new InvalidOperationException("the library gave no platform version");
            platformVersion = ParseVersion(version);
        }
        catch (Exception e)
        {
            AddIssueReport("Fail on init - " + e.Message);
        }
    }

    public static IReadOnlyList<string> GetIssueReports() => IssueReports;

    /// <summary>The most reports kept; the oldest go first. Queries that fail every frame would otherwise grow the
    /// list without end.</summary>
    public const int MaxIssueReports = 256;

    public static void AddIssueReport(string issue)
    {
        if (IssueReports.Count >= MaxIssueReports) IssueReports.RemoveAt(0);
        IssueReports.Add(issue);
    }

    /// <summary>Forgets every report.</summary>
    public static void ClearIssueReports() => IssueReports.Clear();

    /// <summary>The result of the last <see cref="IsDisplayQueryable"/>.</summary>
    public bool GetLastQueryStatus() => _lastQueryStatus;

    /// <summary>Only on Windows, and only with the service library present, does the library decide.</summary>
    public bool IsDisplayQueryable()
    {
        _lastQueryStatus = false;
        if (!_osText.StartsWith("Windows", StringComparison.Ordinal) && !_osText.StartsWith("Microsoft Windows", StringComparison.Ordinal))
        {
            AddIssueReport("Not on a Windows platform. On platform " + _osText);
            return false;
        }
        string? besideData = Path.GetDirectoryName(Path.GetFullPath(_dataPath));
        bool inCurrent = File.Exists(Path.Combine(_currentFolder, ServiceDllName));
        bool adjacent = besideData != null && File.Exists(Path.Combine(besideData, ServiceDllName));
        if (!inCurrent && !adjacent)
        {
            AddIssueReport(string.Format(CultureInfo.InvariantCulture, "Did not find {0} in {1}", ServiceDllName, _currentFolder));
            AddIssueReport(string.Format(CultureInfo.InvariantCulture, "Did not find {0} adjacent to {1}", ServiceDllName, _dataPath));
            return false;
        }
        try
        {
            _lastQueryStatus = _sdk.IsDisplayConnected();
        }
        catch (Exception e)
        {
            AddIssueReport("Exception while trying to query display: " + e.Message);
        }
        return _lastQueryStatus;
    }

    /// <summary>Copies every field of a native description, strings and arrays included, into this layer.</summary>
    public void CopyFrom(in DisplayConfigStruct s)
    {
        displayClass = Marshal.PtrToStringAnsi(s.displayClass) ?? "";
        displayId = Marshal.PtrToStringAnsi(s.displayId) ?? "";
        beta = s.beta;
        dotPitchInMm_x = s.dotPitchInMm.x;
        dotPitchInMm_y = s.dotPitchInMm.y;
        panelResolution_x = s.panelResolution.x;
        panelResolution_y = s.panelResolution.y;
        numViews_horizontal = s.numViews.x;
        numViews_vertical = s.numViews.y;
        alignmentOffset_x = s.alignmentOffset.x;
        alignmentOffset_y = s.alignmentOffset.y;
        viewSharpeningCoefficients_x = Read(s.viewSharpeningCoefficients.x);
        viewSharpeningCoefficients_y = Read(s.viewSharpeningCoefficients.y);
        systemDisparity = s.systemDisparity;
        interlacingMatrix = Read(s.interlacingMatrix);
        interlacingVector = Read(s.interlacingVector);
        displaySizeInMm_x = s.displaySizeInMm.x;
        displaySizeInMm_y = s.displaySizeInMm.y;
        viewResolution_x = s.viewResolution.x;
        viewResolution_y = s.viewResolution.y;
        viewSharpeningKernel_x = Read(s.viewSharpeningKernel.x);
        viewSharpeningKernel_y = Read(s.viewSharpeningKernel.y);
        convergenceDistance = s.convergenceDistance;
        centerViewNumber = s.centerViewNumber;
        viewboxSize_x = s.viewboxSize.x;
        viewboxSize_y = s.viewboxSize.y;
        gamma = s.gamma;
        isSlanted = s.isSlanted != 0;
    }

    /// <summary>A copy of a native float array; null or empty gives an empty array.</summary>
    public static float[] Read(VectorOfFloat v)
    {
        if (v.items == IntPtr.Zero || v.size <= 0) return Array.Empty<float>();
        CheckLength(v.size);
        var result = new float[v.size];
        Marshal.Copy(v.items, result, 0, v.size);
        return result;
    }

    /// <summary>A native matrix flattened row after row: row i at i·ySize.</summary>
    public static float[] Read(MatrixOfFloat m)
    {
        if (m.items == IntPtr.Zero || m.xSize <= 0 || m.ySize <= 0) return Array.Empty<float>();
        CheckLength((long)m.xSize * m.ySize);
        var result = new float[m.xSize * m.ySize];
        for (int i = 0; i < m.xSize; i++)
        {
            IntPtr row = Marshal.ReadIntPtr(m.items, i * IntPtr.Size);
            if (row == IntPtr.Zero) throw new InvalidDataException("row " + i + " of the interlacing matrix is missing");
            Marshal.Copy(row, result, i * m.ySize, m.ySize);
        }
        return result;
    }

    static void CheckLength(long length)
    {
        if (length > MaxNativeArrayLength)
            throw new InvalidDataException("a native array claims " + length + " values");
    }

    /// <summary>"a.b.c.d" as numbers; a part that is not a number is reported and counts as 0.</summary>
    public static int[] ParseVersion(string version)
    {
        string[] parts = version.Split('.');
        var result = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out result[i]))
                AddIssueReport(string.Format(CultureInfo.InvariantCulture, "Failed to parse semantic version string {0} at index {1} in {2}",
                    parts[i], i, version));
        }
        return result;
    }

    /// <summary>Whether a version is the required one or later, comparing the parts both have in order.
    /// An unknown (empty) version is not.</summary>
    public static bool IsAtLeast(IReadOnlyList<int> version, IReadOnlyList<int> required)
    {
        if (version.Count == 0) return false;
        int n = Math.Min(version.Count, required.Count);
        for (int i = 0; i < n; i++)
            if (version[i] != required[i]) return version[i] > required[i];
        return true;
    }

    public void RequestBacklightMode(int modeId)
    {
        if (!IsDisplayQueryable())
        {
            AddIssueReport(string.Format(CultureInfo.InvariantCulture, "Tried to set backlight mode at {0} but could not connect to board", DateTime.Now));
            return;
        }
        try { _sdk.RequestBacklightMode(modeId == 3); }
        catch (Exception e) { AddIssueReport("Tried to set backlight mode but encountered error " + e.Message); }
    }

    /// <summary>2 for 2D, 3 for 3D, 0 when it cannot be told.</summary>
    public int GetBacklightMode()
    {
        if (!IsDisplayQueryable())
        {
            AddIssueReport(string.Format(CultureInfo.InvariantCulture, "Tried to get backlight mode at {0} but there was no display", DateTime.Now));
            return 0;
        }
        try
        {
            return _sdk.GetBacklightMode() switch { 0 => 2, 1 => 3, _ => 0 };
        }
        catch (Exception e)
        {
            AddIssueReport(string.Format(CultureInfo.InvariantCulture, "Tried to get backlight mode at {0} but encountered error {1}", DateTime.Now, e.Message));
            return 0;
        }
    }

    public float[] GetBacklightRatios(int mode)
    {
        if (!IsDisplayQueryable())
        {
            AddIssueReport(string.Format(CultureInfo.InvariantCulture, "Tried to set backlight mode at {0} but could not connect to board", DateTime.Now));
            return Array.Empty<float>();
        }
        try { return Read(_sdk.GetBacklightRatios(mode == 3)); }
        catch (Exception e)
        {
            AddIssueReport("Tried to get backlight ratios but encountered error " + e.Message);
            return Array.Empty<float>();
        }
    }

    public void SetBacklightTransition(float value2D, float value3D)
    {
        try { _sdk.SetBacklightTransition(value2D, value3D); }
        catch (Exception e) { AddIssueReport("Tried to set the backlight transition but encountered error " + e.Message); }
    }
}
