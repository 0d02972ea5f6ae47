using System.Buffers.Binary;
using System.Text;
using Loom;

/// <summary>Why a host turned a join down.</summary>
public enum NetRefusal : byte
{
    None = 0,
    /// <summary>Not this game's handshake at all.</summary>
    NotThisGame = 1,
    Version = 2,
    Content = 3,
    /// <summary>Someone else already plays with the host.</summary>
    Full = 4,
    /// <summary>A reconnection to a session the host does not have.</summary>
    UnknownSession = 5,
}

/// <summary>
/// The handshake a guest sends with its join request: the game's version, a hash of its content and, when it
/// comes back after losing the connection, the session it belonged to. The host compares it with its own and
/// accepts or refuses with a <see cref="NetRefusal"/> and a message saying which.
/// </summary>
public sealed record NetHello(string version, ulong contentHash, ulong session, string name)
{
    static readonly byte[] Magic = "PLGN"u8.ToArray();
    public const ushort Protocol = 1;
    /// <summary>The longest version or name a handshake carries, in UTF-8 bytes.</summary>
    const int MaxText = 64;

    public byte[] ToBytes()
    {
        var v = Encoding.UTF8.GetBytes(Clip(version));
        var n = Encoding.UTF8.GetBytes(Clip(name));
        var b = new byte[4 + 2 + 1 + v.Length + 8 + 8 + 1 + n.Length];
        Magic.CopyTo(b, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(4), Protocol);
        b[6] = (byte)v.Length;
        v.CopyTo(b, 7);
        int i = 7 + v.Length;
        BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(i), contentHash);
        BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(i + 8), session);
        b[i + 16] = (byte)n.Length;
        n.CopyTo(b, i + 17);
        return b;
    }

    static string Clip(string s) => Encoding.UTF8.GetString(Utf8Clip(s, MaxText));

    /// <summary>The text's UTF-8 bytes, at most <paramref name="maxBytes"/> of them, cut between two characters.</summary>
    public static byte[] Utf8Clip(string s, int maxBytes)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        if (bytes.Length <= maxBytes) return bytes;
        int n = maxBytes;
        // bytes[n] is the first byte left out: while it continues a character, that character is left out whole.
        while (n > 0 && (bytes[n] & 0xC0) == 0x80) n--;
        return bytes[..n];
    }

    /// <summary>Reads a handshake; null for anything that is not a whole handshake of this protocol.</summary>
    public static NetHello? TryRead(ReadOnlySpan<byte> b)
    {
        try
        {
            if (b.Length < 7 || b.Length > 256 || !b[..4].SequenceEqual(Magic)) return null;
            if (BinaryPrimitives.ReadUInt16LittleEndian(b[4..]) != Protocol) return new NetHello("(another protocol)", 0, 0, "");
            int vl = b[6];
            int i = 7 + vl;
            if (b.Length < i + 17) return null;
            string v = Encoding.UTF8.GetString(b.Slice(7, vl));
            ulong content = BinaryPrimitives.ReadUInt64LittleEndian(b[i..]);
            ulong session = BinaryPrimitives.ReadUInt64LittleEndian(b[(i + 8)..]);
            int nl = b[i + 16];
            if (b.Length != i + 17 + nl) return null;
            return new NetHello(v, content, session, Encoding.UTF8.GetString(b.Slice(i + 17, nl)));
        }
        catch (ArgumentException) { return null; }
    }

    /// <summary>What the host says to a guest's handshake, given the host's own and its current session.</summary>
    public static (NetRefusal reason, string message) Judge(NetHello? guest, NetHello host, ulong currentSession, bool partnerConnected)
    {
        if (guest == null) return (NetRefusal.NotThisGame, "the request is not a Pelagrim handshake");
        if (guest.version != host.version)
            return (NetRefusal.Version, $"the host plays version {host.version}, this game is version {guest.version}");
        if (guest.contentHash != host.contentHash)
            return (NetRefusal.Content, $"the host's game content differs from this one ({host.contentHash:x16} there, {guest.contentHash:x16} here)");
        // A guest coming back to its session takes its place again, even before the host noticed it had gone.
        if (guest.session != 0 && guest.session == currentSession) return (NetRefusal.None, "");
        if (partnerConnected) return (NetRefusal.Full, "the host already plays with someone");
        if (guest.session != 0)
            return (NetRefusal.UnknownSession, "the host is no longer in that game");
        return (NetRefusal.None, "");
    }

    public static byte[] RefusalBytes(NetRefusal reason, string message)
    {
        var m = Encoding.UTF8.GetBytes(message.Length > 200 ? message[..200] : message);
        var b = new byte[1 + m.Length];
        b[0] = (byte)reason;
        m.CopyTo(b, 1);
        return b;
    }

    public static (NetRefusal reason, string message) ReadRefusal(ReadOnlySpan<byte> b)
    {
        if (b.Length == 0 || b.Length > 256 || b[0] is 0 or > (byte)NetRefusal.UnknownSession) return (NetRefusal.NotThisGame, "the host refused the connection");
        try { return ((NetRefusal)b[0], Encoding.UTF8.GetString(b[1..])); }
        catch (ArgumentException) { return ((NetRefusal)b[0], ""); }
    }

    /// <summary>This build's handshake: the version file's text and a hash of every content file.</summary>
    public static NetHello Local(string name, ulong session = 0) => new(GameVersionText(), ContentHash(), session, name);

    static string GameVersionText()
    {
        var v = GameVersionHelper.instance.loadedData;
        return $"{v.version}-{v.bundle}";
    }

    static ulong? s_contentHash;

    /// <summary>
    /// FNV-1a over the relative path and bytes of every file under the content folder, in ordinal path order;
    /// the files the game writes there itself (display tuning overrides) are left out. Computed once.
    /// </summary>
    public static ulong ContentHash()
    {
        if (s_contentHash is { } known) return known;
        ulong h = 14695981039346656037UL;
        string root = AppPaths.ContentPath;
        if (Directory.Exists(root))
        {
            var files = Directory.GetFiles(root, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
                .Where(f => !Path.GetFileName(f).StartsWith("DisplayConfigUpdate", StringComparison.Ordinal))
                .OrderBy(f => f, StringComparer.Ordinal);
            foreach (var f in files)
            {
                foreach (byte c in Encoding.UTF8.GetBytes(f)) h = (h ^ c) * 1099511628211UL;
                foreach (byte c in File.ReadAllBytes(Path.Combine(root, f))) h = (h ^ c) * 1099511628211UL;
            }
        }
        s_contentHash = h;
        return h;
    }
}
