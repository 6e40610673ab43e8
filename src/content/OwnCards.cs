using System.Globalization;
using System.Text;
using PictureCards.Platform;

namespace PictureCards;

/// <summary>One of the grown-up's own cards as it is kept: its text, its picture and its two voices.</summary>
public sealed class OwnCard
{
    public required string Id { get; init; }
    public required string Name { get; init; }
    public string Description { get; init; } = "";
    public required Sprite Picture { get; init; }
    /// <summary>The picture's pixels (512 square), for the editor's list and a card edited again.</summary>
    public required DecodedImage Pixels { get; init; }
    public Clip? NameClip { get; init; }
    public Clip? DescriptionClip { get; init; }
    public byte[]? NameWav { get; init; }
    public byte[]? DescriptionWav { get; init; }
}

/// <summary>What the editor hands over to keep: a new card (no id) or a card changed.</summary>
public sealed record OwnCardDraft(string? Id, string Name, string Description, DecodedImage Picture, byte[]? NameWav, byte[]? DescriptionWav);

/// <summary>
/// The grown-up's own cards on this computer, in the app's data folder (own/): one folder per card with
/// its picture (picture.png), its voices (name.wav, description.wav) and a small card.json, and a cards.json
/// beside them with the order and the tile's card. Every file is written whole or not at all. What is read
/// back is checked like anything from outside: a card whose files are missing, broken or hostile is left
/// out with a log line, and the others stay. Nothing here ever leaves the computer.
/// </summary>
public sealed class OwnCardStore
{
    /// <summary>Most own cards; the card screen and the editor hold this many.</summary>
    public const int MaxCards = 20;
    public const int MaxNameLength = 40;
    public const int MaxDescriptionLength = 160;
    private const int MaxJsonBytes = 64 * 1024;
    private const int MaxPictureBytes = 4 * 1024 * 1024;
    public const string IndexFile = "cards.json", CardFile = "card.json", PictureFile = "picture.png", NameVoiceFile = "name.wav", DescriptionVoiceFile = "description.wav";

    /// <summary>
    /// Silence before a card's name as the category plays it: the shipped name voices begin with a second of
    /// it and are started that far in, so the new-card sound has the first second to itself.
    /// </summary>
    public const double TitleLeadIn = 1.0;

    /// <summary>A card's or the tile's id: 1 to 32 of a-z and 0-9, nothing else.</summary>
    public static bool IsId(string id)
    {
        if (id.Length is < 1 or > 32) return false;
        foreach (var c in id)
            if (c is not (>= 'a' and <= 'z' or >= '0' and <= '9')) return false;
        return true;
    }
    private readonly string? _folder;
    private readonly IAppLog _log;
    private readonly List<OwnCard> _cards = new();

    /// <param name="folder">Where the cards are kept; null keeps them in memory only (a run that must write nothing).</param>
    public OwnCardStore(string? folder, IAppLog log)
    {
        _folder = folder;
        _log = log;
    }

    /// <summary>The app's own-cards folder under its data folder.</summary>
    public static string FolderIn(string dataFolder) => Path.Combine(dataFolder, "own");

    public string? Folder => _folder;
    public IReadOnlyList<OwnCard> Cards => _cards;

    /// <summary>The card whose picture the category's tile shows; the first card when none was picked.</summary>
    public string? TileId { get; private set; }

    public OwnCard? TileCard => _cards.FirstOrDefault(c => c.Id == TileId) ?? (_cards.Count > 0 ? _cards[0] : null);

    /// <summary>Raised after the cards, their order or the tile changed.</summary>
    public event Action? Changed;

    /// <summary>Reads every card from the folder. Cards that cannot be read are left out, each with one log line.</summary>
    public void Load()
    {
        _cards.Clear();
        TileId = null;
        if (_folder == null || !Directory.Exists(_folder)) { Changed?.Invoke(); return; }
        var order = new List<string>();
        try
        {
            AtomicFile.RemoveLeftovers(Path.Combine(_folder, IndexFile));
            if (ReadJson(Path.Combine(_folder, IndexFile)) is { } index)
            {
                if (Prop(index, "order") is { Kind: JsonKind.Array } list)
                    foreach (var e in list.EnumerateArray())
                        if (e.Kind == JsonKind.String && e.GetString() is { } id && IsId(id) && !order.Contains(id)) order.Add(id);
                if (Prop(index, "tile") is { Kind: JsonKind.String } t && t.GetString() is { } tile && IsId(tile)) TileId = tile;
            }
            // A card folder the index does not name (the index was lost or is older) still counts, after the others.
            foreach (var dir in Directory.EnumerateDirectories(_folder).Select(Path.GetFileName).OfType<string>().Where(d => IsId(d)).Order(StringComparer.Ordinal))
                if (!order.Contains(dir)) order.Add(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"own cards: {_folder} not readable ({e.Message})");
        }
        foreach (var id in order)
        {
            if (_cards.Count >= MaxCards) { _log.Error($"own cards: more than {MaxCards}; the rest are left out"); break; }
            if (ReadCard(id) is { } card) _cards.Add(card);
        }
        Changed?.Invoke();
    }

    private OwnCard? ReadCard(string id)
    {
        var dir = Path.Combine(_folder!, id);
        try
        {
            if (!Directory.Exists(dir)) { _log.Error($"own card {id}: its folder is missing; left out"); return null; }
            foreach (var f in new[] { CardFile, PictureFile, NameVoiceFile, DescriptionVoiceFile }) AtomicFile.RemoveLeftovers(Path.Combine(dir, f));
            var doc = ReadJson(Path.Combine(dir, CardFile));
            if (doc == null) { _log.Error($"own card {id}: no readable {CardFile}; left out"); return null; }
            var name = Text(doc, "name", MaxNameLength);
            if (string.IsNullOrWhiteSpace(name)) { _log.Error($"own card {id}: no name; left out"); return null; }
            var description = Text(doc, "description", MaxDescriptionLength) ?? "";
            var picturePath = Path.Combine(dir, PictureFile);
            var info = new FileInfo(picturePath);
            if (!info.Exists || info.Length > MaxPictureBytes) { _log.Error($"own card {id}: picture missing or too large; left out"); return null; }
            var pixels = PngDecoder.Decode(File.ReadAllBytes(picturePath));
            if (pixels.Width != pixels.Height || pixels.Width > PictureImport.CardSide) { _log.Error($"own card {id}: picture of {pixels.Width}x{pixels.Height} is not a card picture; left out"); return null; }
            if (!Voice(doc, id, dir, "nameVoice", NameVoiceFile, out var nameWav, out var nameClip)) return null;
            if (!Voice(doc, id, dir, "descriptionVoice", DescriptionVoiceFile, out var descWav, out var descClip)) return null;
            return new OwnCard
            {
                Id = id, Name = name, Description = description, Pixels = pixels,
                Picture = Sprite.FromPixels($"own-{id}", pixels), NameClip = nameClip, DescriptionClip = descClip, NameWav = nameWav, DescriptionWav = descWav,
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or JsonSyntaxException or InvalidOperationException or ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            _log.Error($"own card {id}: {e.GetType().Name}: {e.Message}; left out");
            return null;
        }
    }

    /// <summary>A voice the card says it has: false (the card is left out) when that file is missing or broken.</summary>
    private bool Voice(JsonValue card, string id, string dir, string flag, string file, out byte[]? wav, out Clip? clip)
    {
        wav = null;
        clip = null;
        if (Prop(card, flag) is not { Kind: JsonKind.True }) return true;
        var path = Path.Combine(dir, file);
        var info = new FileInfo(path);
        if (!info.Exists || info.Length > AudioDecoder.MaxFileBytes) { _log.Error($"own card {id}: {file} missing or too large; left out"); return false; }
        wav = File.ReadAllBytes(path);
        clip = MakeClip($"own-{id}-{Path.GetFileNameWithoutExtension(file)}", wav, title: file == NameVoiceFile);
        if (clip == null) { _log.Error($"own card {id}: {file} is not a usable voice; left out"); return false; }
        return true;
    }

    /// <summary>Keeps a new or changed card; a new one goes last. Throws (and keeps the old card) when the disk refuses.</summary>
    public OwnCard Save(OwnCardDraft draft)
    {
        var name = Clean(draft.Name, MaxNameLength);
        if (name.Length == 0) throw new ArgumentException("a card needs a name");
        if (draft.Picture.Width != draft.Picture.Height || draft.Picture.Width > PictureImport.CardSide) throw new ArgumentException("the picture is not a card picture");
        var at = draft.Id == null ? -1 : _cards.FindIndex(c => c.Id == draft.Id);
        if (at < 0 && _cards.Count >= MaxCards) throw new InvalidOperationException($"at most {MaxCards} own cards");
        var id = at >= 0 ? draft.Id! : NewId();
        var description = Clean(draft.Description, MaxDescriptionLength);
        var card = new OwnCard
        {
            Id = id, Name = name, Description = description, Pixels = draft.Picture, Picture = Sprite.FromPixels($"own-{id}-{Environment.TickCount64}", draft.Picture),
            NameWav = draft.NameWav, DescriptionWav = draft.DescriptionWav,
            NameClip = draft.NameWav == null ? null : MakeClip($"own-{id}-name", draft.NameWav, title: true),
            DescriptionClip = draft.DescriptionWav == null ? null : MakeClip($"own-{id}-description", draft.DescriptionWav, title: false),
        };
        if (_folder != null)
        {
            var dir = Path.Combine(_folder, id);
            // The picture and voices first, the card's own file last: a card is only whole once that is written.
            AtomicFile.Write(Path.Combine(dir, PictureFile), PngEncoder.Encode(draft.Picture));
            WriteOrDelete(Path.Combine(dir, NameVoiceFile), draft.NameWav);
            WriteOrDelete(Path.Combine(dir, DescriptionVoiceFile), draft.DescriptionWav);
            AtomicFile.Write(Path.Combine(dir, CardFile), Json(w =>
            {
                w.WriteString("name", name);
                w.WriteString("description", description);
                w.WriteBoolean("nameVoice", draft.NameWav != null);
                w.WriteBoolean("descriptionVoice", draft.DescriptionWav != null);
            }));
        }
        if (at >= 0) _cards[at] = card;
        else _cards.Add(card);
        WriteIndex();
        Changed?.Invoke();
        return card;
    }

    public void Delete(string id)
    {
        var at = _cards.FindIndex(c => c.Id == id);
        if (at < 0) return;
        _cards.RemoveAt(at);
        if (TileId == id) TileId = null;
        // The index first: should the folder refuse to go, the card stays gone (and is found again only as a leftover folder).
        WriteIndex();
        if (_folder != null && IsId(id))
        {
            try { Directory.Delete(Path.Combine(_folder, id), recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log.Error($"own card {id}: folder not removed ({e.Message})"); }
        }
        Changed?.Invoke();
    }

    /// <summary>Moves the card at <paramref name="from"/> to <paramref name="to"/>.</summary>
    public void Move(int from, int to)
    {
        if (from < 0 || from >= _cards.Count) return;
        to = Math.Clamp(to, 0, _cards.Count - 1);
        if (from == to) return;
        var card = _cards[from];
        _cards.RemoveAt(from);
        _cards.Insert(to, card);
        WriteIndex();
        Changed?.Invoke();
    }

    /// <summary>Picks the tile's card; null goes back to the first card.</summary>
    public void SetTile(string? id)
    {
        if (id != null && _cards.All(c => c.Id != id)) return;
        TileId = id;
        WriteIndex();
        Changed?.Invoke();
    }

    /// <summary>The clip the category plays: checked like any clip, a name with its lead-in before it.</summary>
    private Clip? MakeClip(string name, byte[] wav, bool title)
    {
        if (!title) return Clip.FromBytes(name, wav, _log, VoiceImport.MaxSeconds + 0.5);
        try
        {
            var a = AudioDecoder.Decode(wav, VoiceImport.MaxSeconds + 0.5);
            var lead = (int)(TitleLeadIn * a.SampleRate) * a.Channels;
            var padded = new float[lead + a.Samples.Length];
            a.Samples.CopyTo(padded, lead);
            return Clip.FromBytes(name, VoiceImport.Wav(a with { Samples = padded }), _log, VoiceImport.MaxSeconds + TitleLeadIn + 0.5);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            _log.Error($"clip {name} is empty: {e.Message}");
            return null;
        }
    }

    private void WriteIndex()
    {
        if (_folder == null) return;
        AtomicFile.Write(Path.Combine(_folder, IndexFile), Json(w =>
        {
            w.WriteNumber("version", 1);
            w.WriteStartArray("order");
            foreach (var c in _cards) w.WriteStringValue(c.Id);
            w.WriteEndArray();
            w.WriteString("tile", TileId ?? "");
        }));
    }

    /// <summary>A small JSON object, indented and with its Russian left readable, for a parent who opens the file.</summary>
    private static byte[] Json(Action<JsonWriter> body)
    {
        var w = new JsonWriter(indented: true, JsonEscaping.Readable);
        w.WriteStartObject();
        body(w);
        w.WriteEndObject();
        return w.ToUtf8();
    }

    private static void WriteOrDelete(string path, byte[]? bytes)
    {
        if (bytes != null) AtomicFile.Write(path, bytes);
        else if (File.Exists(path)) File.Delete(path);
    }

    private string NewId()
    {
        string id;
        do id = Guid.NewGuid().ToString("N")[..12];
        while (_cards.Any(c => c.Id == id) || (_folder != null && Directory.Exists(Path.Combine(_folder, id))));
        return id;
    }

    /// <summary>Text as a card keeps it: no control characters, trimmed, at most <paramref name="max"/> characters (a surrogate pair counts as one and is never split).</summary>
    public static string Clean(string? text, int max)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder();
        var count = 0;
        foreach (var r in text.EnumerateRunes())
        {
            if (Rune.IsControl(r) || r.Value == 0xFFFD) continue;
            if (++count > max) break;
            sb.Append(r.ToString());
        }
        return sb.ToString().Trim();
    }

    private JsonValue? ReadJson(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) return null;
        if (info.Length > MaxJsonBytes) { _log.Error($"own cards: {path} too large"); return null; }
        try
        {
            var root = JsonParser.Parse(File.ReadAllBytes(path), new JsonReadOptions { MaxDepth = 8 });
            if (root.Kind == JsonKind.Object) return root;
        }
        catch (JsonSyntaxException) { }
        _log.Error($"own cards: {path} is not readable JSON");
        return null;
    }

    private static JsonValue? Prop(JsonValue e, string name) => e.Kind == JsonKind.Object && e.TryGetProperty(name, out var v) ? v : null;

    private static string? Text(JsonValue e, string name, int max)
    {
        if (Prop(e, name) is not { Kind: JsonKind.String } v) return null;
        try { return Clean(v.GetString(), max); }
        catch (InvalidOperationException) { return null; }
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"own cards ({_cards.Count}) in {_folder ?? "memory"}");
}
