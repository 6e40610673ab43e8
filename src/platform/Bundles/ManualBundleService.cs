namespace PictureCards.Platform;

/// <summary>
/// A bundle service whose requests finish only when a test (or benchmark) says so: the headless device
/// for the download logic. Requests are kept in the order they were made.
/// </summary>
public sealed class ManualBundleService : IBundleService
{
    public bool CacheReady { get; set; } = true;

    /// <summary>How many times the cache was emptied.</summary>
    public int Clears { get; private set; }

    public List<ManualBundleRequest> Requests { get; } = new();

    /// <summary>When set, a sent request finishes by itself in the next frame phase with what this gives (null: keep it open).</summary>
    public Func<ManualBundleRequest, (ContentBundle? Bundle, string? Error)?>? Responder { get; set; }

    public void ClearCache() => Clears++;

    public IBundleRequest Request(string address, uint version, uint crc32, string? sha256 = null)
    {
        var r = new ManualBundleRequest(address, version, crc32);
        Requests.Add(r);
        return r;
    }

    /// <summary>The request for a version (bundle number), or null when none was made.</summary>
    public ManualBundleRequest? ForVersion(uint version) => Requests.FirstOrDefault(r => r.Version == version);

    public void Pump()
    {
        if (Responder == null) return;
        foreach (var r in Requests)
        {
            if (!r.Sent || r.IsDone) continue;
            if (Responder(r) is { } answer)
            {
                if (answer.Error != null) r.Fail(answer.Error);
                else r.Succeed(answer.Bundle);
            }
        }
    }
}

public sealed class ManualBundleRequest : IBundleRequest
{
    public ManualBundleRequest(string address, uint version, uint crc32)
    {
        Address = address;
        Version = version;
        Crc32 = crc32;
    }

    public string Address { get; }
    public uint Version { get; }
    public uint Crc32 { get; }
    public bool Sent { get; private set; }
    public bool IsDone { get; private set; }
    public double Progress { get; set; }
    public string? Error { get; private set; }
    public ContentBundle? Bundle { get; private set; }

    public void Send() => Sent = true;

    public void Succeed(ContentBundle? bundle)
    {
        Bundle = bundle;
        Progress = 1;
        IsDone = true;
    }

    public void Fail(string error)
    {
        Error = error;
        IsDone = true;
    }
}

/// <summary>The service of a host that has no bundles: every request fails as soon as it is sent.</summary>
public sealed class NoBundleService : IBundleService
{
    public bool CacheReady => true;
    public void ClearCache() { }
    public IBundleRequest Request(string address, uint version, uint crc32, string? sha256 = null) => new Unserved(address, version, crc32);
    public void Pump() { }

    private sealed class Unserved(string address, uint version, uint crc32) : IBundleRequest
    {
        public string Address { get; } = address;
        public uint Version { get; } = version;
        public uint Crc32 { get; } = crc32;
        public bool IsDone { get; private set; }
        public double Progress => 0;
        public string? Error { get; private set; }
        public ContentBundle? Bundle => null;
        public void Send() { IsDone = true; Error = "no bundle service"; }
    }
}
