using System.Net;

namespace PictureCards.Platform;

/// <summary>
/// The headless twin of <see cref="SocketsHttpTransport"/>: every request waits until the test answers
/// it by hand, and its body arrives only as the test writes it. Together with a frame clock this runs
/// stalls, timeouts and cut-off bodies in simulated time: nothing here ever waits on the wall clock
/// except the bounded hand-overs between the test's thread and the fetch's.
/// </summary>
public sealed class ManualHttpTransport : IHttpTransport
{
    private readonly List<ManualHttpExchange> _exchanges = new();
    private readonly SemaphoreSlim _arrived = new(0);

    /// <summary>Answers requests by itself as they arrive (null: the test answers each one).</summary>
    public Action<ManualHttpExchange>? Responder { get; set; }

    public IReadOnlyList<ManualHttpExchange> Exchanges
    {
        get { lock (_exchanges) return _exchanges.ToArray(); }
    }

    public Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
    {
        var x = new ManualHttpExchange(request, token);
        lock (_exchanges) _exchanges.Add(x);
        Responder?.Invoke(x);
        _arrived.Release();
        return x.ResponseTask;
    }

    /// <summary>The next request that arrives (in order), or null when none arrives within the hand-over limit.</summary>
    public ManualHttpExchange? NextRequest(TimeSpan? within = null)
    {
        if (!_arrived.Wait(within ?? ManualHttpExchange.HandOver)) return null;
        lock (_exchanges) return _exchanges[_taken++];
    }

    private int _taken;

    public void Dispose() { }
}

/// <summary>One request of <see cref="ManualHttpTransport"/> and the answer the test gives it.</summary>
public sealed class ManualHttpExchange
{
    /// <summary>The longest the test waits for the fetch's thread to take a step (a bound, never a measure).</summary>
    public static readonly TimeSpan HandOver = TimeSpan.FromSeconds(10);

    private readonly TaskCompletionSource<HttpResponseMessage> _response = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ManualBodyStream _body = new();

    internal ManualHttpExchange(HttpRequestMessage request, CancellationToken token)
    {
        Request = request;
        Token = token;
        token.Register(() => _response.TrySetCanceled(token));
        ResponseTask = _response.Task;
    }

    public HttpRequestMessage Request { get; }
    public CancellationToken Token { get; }
    internal Task<HttpResponseMessage> ResponseTask { get; }
    public Uri Uri => Request.RequestUri!;

    /// <summary>The request's header value, or null.</summary>
    public string? Header(string name) => Request.Headers.TryGetValues(name, out var v) ? string.Join(", ", v) : null;

    /// <summary>Sends the status line and headers; the body follows with <see cref="Write"/> and <see cref="End"/>.</summary>
    public void Respond(HttpStatusCode status, long? contentLength = null, Action<HttpResponseMessage>? headers = null)
    {
        var response = new HttpResponseMessage(status) { RequestMessage = Request, Content = new StreamContent(_body) };
        if (contentLength is { } l) response.Content.Headers.ContentLength = l;
        headers?.Invoke(response);
        _response.TrySetResult(response);
    }

    /// <summary>Answers at once with a whole body.</summary>
    public void RespondWith(HttpStatusCode status, byte[] body, Action<HttpResponseMessage>? headers = null)
    {
        Respond(status, body.Length, headers);
        Write(body);
        End();
    }

    public void Write(ReadOnlySpan<byte> bytes) => _body.Add(bytes.ToArray());

    /// <summary>The body ends here.</summary>
    public void End() => _body.Add(null);

    /// <summary>The connection breaks: the reader's next read fails.</summary>
    public void Cut() => _body.Break();

    /// <summary>
    /// Waits until the fetch has read everything written so far and asks for more (or has stopped reading):
    /// what it read is then counted. False when that did not happen within the hand-over limit.
    /// </summary>
    public bool WaitUntilRead() => _body.WaitUntilDrained(HandOver);

    /// <summary>Bytes of the body the fetch has read.</summary>
    public long BytesRead => _body.BytesRead;

    public bool Cancelled => Token.IsCancellationRequested;
}

/// <summary>A body fed by the test: reads wait for the next piece, an end, a break or the reader's cancellation.</summary>
internal sealed class ManualBodyStream : ReadOnlyStream
{
    private readonly Queue<byte[]?> _pieces = new();
    private readonly SemaphoreSlim _available = new(0);
    private readonly ManualResetEventSlim _drained = new(false);
    private byte[]? _current;
    private int _offset;
    private bool _ended, _broken, _closed;
    private long _read;

    public long BytesRead => Interlocked.Read(ref _read);

    public void Add(byte[]? piece)
    {
        lock (_pieces)
        {
            _pieces.Enqueue(piece);
            _drained.Reset();
        }
        _available.Release();
    }

    public void Break()
    {
        lock (_pieces) _broken = true;
        _drained.Reset();
        _available.Release();
    }

    public bool WaitUntilDrained(TimeSpan limit) => _drained.Wait(limit);

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken token = default)
    {
        while (true)
        {
            lock (_pieces)
            {
                if (_closed) return 0;
                if (_current != null && _offset < _current.Length)
                {
                    var n = Math.Min(buffer.Length, _current.Length - _offset);
                    _current.AsMemory(_offset, n).CopyTo(buffer);
                    _offset += n;
                    Interlocked.Add(ref _read, n);
                    return n;
                }
                if (_ended) { _drained.Set(); return 0; }
            }
            // Everything handed over is read and the reader asks for more.
            lock (_pieces) { if (_pieces.Count == 0 && !_broken) _drained.Set(); }
            try
            {
                await _available.WaitAsync(token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                _drained.Set();
                throw;
            }
            lock (_pieces)
            {
                if (_broken) { _drained.Set(); throw new IOException("the connection was cut"); }
                if (_pieces.Count == 0) continue;
                var next = _pieces.Dequeue();
                if (next == null) _ended = true;
                else { _current = next; _offset = 0; }
            }
        }
    }

    public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    protected override void Dispose(bool disposing)
    {
        lock (_pieces) _closed = true;
        _drained.Set();
        base.Dispose(disposing);
    }
}
