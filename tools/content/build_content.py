#!/usr/bin/env python3
"""Regenerates every picture and clip of the app from src/assets/content/manifest.json.

Called by build-content.sh, which installs the tools and unpacks the emoji sets first.
Usage: build_content.py REPO_ROOT SETS_DIR [--only pictures|voice|sounds]

Picture sources in the manifest are "SET:CODEPOINTS", e.g. "noto:1f408", or "SET:@NAME"
for a drawing without a code point. Every set is vector art in an Iconify JSON file:
  fluent   - Fluent Emoji (colour)
  noto     - Noto Emoji
  twemoji  - Twemoji
  emojione - Emoji One (colour), for fruit the others draw poorly
  openmoji - OpenMoji, outlined, for the few cards the others get wrong
  noto1    - Noto Emoji, its first (2016) drawings, unlike today's Noto
  emojione1 - Emoji One, its first (2015) drawings
"""
import concurrent.futures
import hashlib
import json
import math
import os
import re
import shutil
import subprocess
import sys
import tempfile
import wave

CARD_SIZE = 512     # card pictures: a card shows them about 460 px tall on a 1920x1080 screen
TILE_SIZE = 256     # category tiles are drawn much smaller
PADDING = 0.047     # transparent margin around the trimmed drawing, as a share of the side (12 px at 256)
RATE = 22050        # voice and effect clips: mono, this sample rate
OGG_QUALITY = 3     # Vorbis quality; plenty for speech at 22 kHz
TITLE_LEAD_IN = 1.0  # seconds of silence before a spoken title (the app skips it on a card change)
WORD_TEMPO = 0.85    # names and test phrases are slowed to 85 % of the voice's own pace
DESCRIPTION_TEMPO = 0.9
LOUDNESS_TARGET = -16.0    # LUFS, integrated (EBU R128), for every spoken clip
TRUE_PEAK_CEILING = -1.0   # dBTP of the shipped clip; the limiter works 1.5 dB below it, as Vorbis adds a little
TAIL_SILENCE = 0.3         # seconds of silence after the last sound of a spoken clip
SHORT_LEAD_IN = 0.05       # seconds of silence before descriptions and test phrases
# Effects sit a little under the voice, so a praise chime never drowns the word it follows;
# the music plays under everything (at full volume when nothing is spoken) and stays
# clearly in the background.
EFFECTS_LOUDNESS = -18.0   # LUFS, each effect measured padded to one 400 ms block
MUSIC_LOUDNESS = -26.0     # LUFS

# Voice: festival with the Russian voice from festvox-ru (msu_ru_nsh_clunits).
# We tried it against espeak-ng -v ru on the words a child hears most. Both put the
# stress right on корова, молоко, собака, кошка, цыплёнок, покажи, but espeak-ng is a
# formant synthesiser and sounds buzzy and robotic, while this voice is stitched from
# recordings of a real speaker and is far warmer to listen to. Its letter-to-sound
# rules guess stress for words not in its lexicon; where the guess is wrong we mark
# the stressed vowel with a "+" before it (festival's own stress mark), below.
FESTIVAL_VOICE = "(voice_msu_ru_nsh_clunits)"

# Words the voice stresses wrongly on its own, with "+" before the stressed vowel.
# Checked with build-content.sh --stress-report, which prints the stress festival uses;
# every voice build writes the same to tools/content/stress-report.tsv.
STRESS_FIXES = {
    "бегемот": "бегем+от",
    "взмахни": "взмахн+и",
    "воланчик": "вол+анчик",
    "волейбольный": "волейб+ольный",
    "волна": "волн+а",
    "ворота": "вор+ота",
    "глазки": "гл+азки",
    "глиняном": "гл+иняном",
    "горки": "г+орки",
    "горошинки": "горош+инки",
    "гору": "г+ору",
    "грядке": "гр+ядке",
    "деревце": "д+еревце",
    "жирафа": "жир+афа",
    "здорово": "зд+орово",
    "игры": "+игры",
    "идёт": "ид+ёт",
    "каркает": "к+аркает",
    "киви": "к+иви",
    "клубника": "клубн+ика",
    "клюшка": "кл+юшка",
    "клюшкой": "кл+юшкой",
    "колосках": "колоск+ах",
    "кроссовка": "кросс+овка",
    "кубика": "к+убика",
    "кувшине": "кувш+ине",
    "кусаешь": "кус+аешь",
    "листочка": "лист+очка",
    "лошадках": "лош+адках",
    "лугу": "луг+у",
    "льдинах": "льд+инах",
    "майке": "м+айке",
    "молодец": "молод+ец",
    "пальма": "п+альма",
    "пальме": "п+альме",
    "панда": "п+анда",
    "перед": "п+еред",
    "пиалы": "пиал+ы",
    "плюшевый": "пл+юшевый",
    "подвижные": "подв+ижные",
    "полями": "пол+ями",
    "потренируемся": "потрен+ируемся",
    "початке": "поч+атке",
    "птенец": "птен+ец",
    "пугается": "пуг+ается",
    "ракушка": "рак+ушка",
    "ракушку": "рак+ушку",
    "рога": "рог+а",
    "скейтборд": "скейтб+орд",
    "снеговик": "снегов+ик",
    "снежинка": "снеж+инка",
    "утрам": "утр+ам",
    "хохолок": "хохол+ок",
    "хрустящая": "хруст+ящая",
    "хрюкает": "хр+юкает",
    "цыплятах": "цыпл+ятах",
    "через": "ч+ерез",
    # Spelt as it is said: the voice reads "чт" as [чт], and the word is [штобы].
    "чтобы": "шт+обы",
    "шайбу": "ш+айбу",
    "жираф": "жир+аф",
    "чеснок": "чесн+ок",
    "лесу": "лес+у",
    "поле": "п+оле",
    "голову": "г+олову",
    # "Четыре звезды": genitive singular, stressed on the end (the plural is written звёзды).
    "звезды": "звезд+ы",
    "вишне": "в+ишне",
    "весело": "в+есело",
    "моря": "м+оря",      # "у моря"
    "ноги": "н+оги",      # "надевают на ноги"
    "уху": "+уху",        # "к уху"
    "яйца": "+яйца",      # every text has the plural: "несёт яйца"
    "авокадо": "авок+адо",
    "арахис": "ар+ахис",
    "блеет": "бл+еет",
    "ведро": "ведр+о",
    "вылупятся": "в+ылупятся",
    "кольца": "к+ольца",    # "вокруг неё кольца"
    "коровка": "кор+овка",
    "красное": "кр+асное",
    "кругом": "круг+ом",    # "кругом один песок"
    "лошадка": "лош+адка",
    "манго": "м+анго",
    "мандарин": "мандар+ин",
    "мигалка": "миг+алка",
    "мухомор": "мухом+ор",
    "носорога": "носор+ога",
    "оливки": "ол+ивки",
    "пельмени": "пельм+ени",
    "порхает": "порх+ает",
    "провода": "провод+а",
    "руки": "р+уки",
    "серединка": "серед+инка",
    "струны": "стр+уны",
    "черника": "черн+ика",
    "русалка": "рус+алка",
}

# Words of one syllable that stay unstressed in speech: prepositions, conjunctions and
# particles lean on the next or the previous word. Every other one-syllable word gets its
# vowel marked (see tts_text): the voice leaves an unmarked one-syllable word unstressed
# and reduces its vowel, so "слон" comes out as "слн" and "сыр" as "сэр".
CLITICS = {
    "а", "б", "бы", "в", "во", "да", "для", "до", "же", "за", "и", "из", "к", "ко", "ли",
    "на", "над", "не", "ни", "но", "о", "об", "от", "по", "под", "при", "про", "с", "со",
    "у", "без",
}
VOWELS = "аеёиоуыэюя"


def one_syllable_stress(word):
    """The form of a one-syllable WORD with its vowel marked stressed, or None when the
    word keeps no stress of its own (a clitic) or has none to mark."""
    low = word.lower()
    vowels = [i for i, ch in enumerate(low) if ch in VOWELS]
    if len(vowels) != 1 or low in CLITICS:
        return None
    i = vowels[0]
    return word[:i] + "+" + word[i:]


# Phrases of the picture test. Not in the manifest: they are only ever heard.
TEST_PHRASES = {
    "question": "Покажи, где",
    "praise_1": "Молодец!",
    "praise_2": "Правильно!",
    "praise_3": "Умница!",
    "praise_4": "Верно!",
    "tryagain_1": "Попробуй ещё раз!",
    "tryagain_2": "Давай поищем ещё!",
}

# The star results say exactly what the finished test shows, so they are spoken from the
# manifest's own texts and can never drift apart from the screen.
STAR_PHRASES = {
    "five_stars": "testFinished5",
    "four_stars_1": "testFinished4",
    "less_than_four": "testFinished1to3",
}


def test_phrases(manifest):
    """Every phrase of the picture test by clip name: the fixed ones and the star results."""
    phrases = dict(TEST_PHRASES)
    for clip, key in STAR_PHRASES.items():
        phrases[clip] = manifest["texts"][key]
    return phrases


def run(cmd, **kw):
    if cmd[0] == "sox":
        # Repeatable mode: sox seeds its dither afresh on every run otherwise, and reruns
        # would rewrite every clip with different bytes.
        cmd = ["sox", "-R"] + cmd[1:]
    subprocess.run(cmd, check=True, **kw)


def parallel(fn, items):
    with concurrent.futures.ThreadPoolExecutor(max_workers=os.cpu_count() or 4) as pool:
        for _ in pool.map(fn, items):
            pass


# ---------------------------------------------------------------- pictures

# Vector sets in Iconify JSON form: the set's name in a picture source is its folder
# under SETS_DIR (build-content.sh unpacks each npm package there).
ICONIFY_SETS = ("fluent", "noto", "twemoji", "emojione", "openmoji", "noto1", "emojione1")


class EmojiSets:
    def __init__(self, sets_dir):
        self.iconify = {}
        for name in ICONIFY_SETS:
            base = os.path.join(sets_dir, name, "package")
            with open(os.path.join(base, "icons.json"), encoding="utf-8") as f:
                icons = json.load(f)
            with open(os.path.join(base, "chars.json"), encoding="utf-8") as f:
                chars = {self._norm(k): v for k, v in json.load(f).items()}
            self.iconify[name] = (icons, chars)
        # Some sets ship no code point table; their drawings carry the same names as in the
        # sets that do (Iconify names emoji after their Unicode names), so borrow those.
        self.names = {}
        for _, chars in self.iconify.values():
            for cps, name in chars.items():
                self.names.setdefault(cps, name)

    @staticmethod
    def _norm(codepoints):
        # Variation selector 16 is spelt inconsistently between sets; it never changes the drawing.
        return "-".join(p for p in codepoints.lower().split("-") if p != "fe0f")

    def render(self, source, out_png, workdir, size):
        """Writes the raw (untrimmed) picture of SOURCE to OUT_PNG, SIZE pixels or more across.

        SOURCE is "SET:CODEPOINTS", or "SET:@NAME" for a drawing of a vector set that has
        no emoji code point of its own."""
        set_name, ref = source.split(":", 1)
        icons, chars = self.iconify[set_name]
        name = ref[1:] if ref.startswith("@") else chars.get(self._norm(ref)) or self.names[self._norm(ref)]
        icon = self._resolve(icons, name)
        width = icon.get("width", icons.get("width", 16))
        height = icon.get("height", icons.get("height", 16))
        svg = ('<svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" '
               f'viewBox="{icon.get("left", 0)} {icon.get("top", 0)} {width} {height}" '
               f'width="{width}" height="{height}">{icon["body"]}</svg>')
        svg_path = os.path.join(workdir, os.path.basename(out_png) + ".svg")
        with open(svg_path, "w", encoding="utf-8") as f:
            f.write(svg)
        # Rendered at twice the final size, then trimmed and scaled down: edges stay crisp.
        run(["rsvg-convert", "-w", str(2 * size), "-h", str(2 * size), "-o", out_png, svg_path])

    @staticmethod
    def _resolve(icons, name):
        props = {}
        while name not in icons["icons"]:
            alias = icons["aliases"][name]
            if alias.get("hFlip") or alias.get("vFlip") or alias.get("rotate"):
                raise ValueError(f"transformed alias {name} is not supported")
            props = {**{k: v for k, v in alias.items() if k != "parent"}, **props}
            name = alias["parent"]
        return {**icons["icons"][name], **props}


# A white or pale drawing vanishes on the white card: where most of its rim is this light,
# it gets a soft grey outline. A thin drawing (a wand, a spoon) covers little of its
# square however it is scaled: it gets a light disc of its own colour behind it, so that
# it reads as big as the others.
PALE_RIM = 0.80        # luminance (0 to 1) above which a rim pixel counts as pale
PALE_SHARE = 0.5       # share of pale rim pixels that makes a drawing pale
OUTLINE = 0.012        # outline width, as a share of the side (6 px at 512)
OUTLINE_RGB = (118, 122, 138)
THIN_COVERAGE = 0.22   # drawings covering less of their square than this are thin


def read_rgba(path, size):
    import numpy as np
    raw = subprocess.run(["convert", path, "-depth", "8", "rgba:-"], check=True, capture_output=True).stdout
    return np.frombuffer(raw, dtype=np.uint8).reshape(size, size, 4).astype(np.float64) / 255


def write_rgba(pixels, path):
    import numpy as np
    size = pixels.shape[0]
    data = np.clip(np.round(pixels * 255), 0, 255).astype(np.uint8).tobytes()
    subprocess.run(["convert", "-size", f"{size}x{size}", "-depth", "8", "rgba:-", "-strip",
                    "-define", "png:exclude-chunks=date,time", f"PNG32:{path}"], input=data, check=True)


def dilate(alpha, radius):
    """ALPHA grown by RADIUS pixels in every direction (a round brush)."""
    import numpy as np
    out = alpha.copy()
    size = alpha.shape[0]
    padded = np.pad(alpha, radius)
    for dy in range(-radius, radius + 1):
        for dx in range(-radius, radius + 1):
            if dx * dx + dy * dy <= radius * radius:
                out = np.maximum(out, padded[radius + dy:radius + dy + size, radius + dx:radius + dx + size])
    return out


def over(top, bottom):
    """Porter-Duff "over" of two RGBA images (straight alpha)."""
    import numpy as np
    a = top[..., 3:] + bottom[..., 3:] * (1 - top[..., 3:])
    rgb = (top[..., :3] * top[..., 3:] + bottom[..., :3] * bottom[..., 3:] * (1 - top[..., 3:])) / np.maximum(a, 1e-9)
    return np.concatenate([rgb, a], axis=2)


def mark_pale_and_thin(path, size):
    """Gives the centred drawing at PATH an outline if it is pale, a disc behind it if it
    is thin. Returns what was done, for the build log."""
    import numpy as np
    px = read_rgba(path, size)
    alpha = px[..., 3]
    solid = alpha > 0.5
    done = []
    rim = solid & (dilate((~solid).astype(np.float64), 3) > 0.5)
    if rim.any():
        lum = px[..., :3] @ np.array([0.2126, 0.7152, 0.0722])
        if (lum[rim] > PALE_RIM).mean() > PALE_SHARE:
            ring = np.zeros_like(px)
            ring[..., :3] = np.array(OUTLINE_RGB) / 255
            ring[..., 3] = dilate(alpha, max(2, round(OUTLINE * size)))
            px = over(px, ring)
            done.append("outline")
    if solid.mean() < THIN_COVERAGE:
        mean_rgb = (px[..., :3] * solid[..., None]).sum(axis=(0, 1)) / max(solid.sum(), 1)
        tint = 0.82 * np.ones(3) + 0.18 * mean_rgb    # mostly white, a hint of the drawing's colour
        yy, xx = np.mgrid[0:size, 0:size] + 0.5
        radius = size / 2 - round(PADDING * size)
        dist = np.hypot(xx - size / 2, yy - size / 2)
        disc = np.zeros_like(px)
        disc[..., :3] = tint
        disc[..., 3] = np.clip(radius - dist + 0.5, 0, 1)
        # A soft rim keeps the disc apart from the white card.
        edge = np.clip(1 - np.abs(dist - radius + 1.5) / 1.5, 0, 1)
        disc[..., :3] = disc[..., :3] * (1 - 0.25 * edge[..., None])
        px = over(px, disc)
        done.append("disc")
    if done:
        write_rgba(px, path)
    return done


def normalise_png(raw_png, out_png, size):
    """Trims the drawing to its visible pixels and centres it on a SIZE x SIZE transparent
    square with the same margin for every set, so cards look even next to each other."""
    inner = size - 2 * round(PADDING * size)
    tmp = out_png + ".tmp.png"
    run(["convert", raw_png, "-background", "none", "-alpha", "on", "-fuzz", "1%", "-trim", "+repage",
         "-filter", "Lanczos", "-resize", f"{inner}x{inner}", "-gravity", "center",
         "-extent", f"{size}x{size}", "-strip", "-define", "png:exclude-chunks=date,time",
         f"PNG32:{tmp}"])
    mark_pale_and_thin(tmp, size)
    # Palette quantisation keeps the whole content small; the drawings are flat enough.
    result = subprocess.run(["pngquant", "--force", "--skip-if-larger", "--quality", "70-95",
                             "--speed", "1", "--strip", "--output", out_png, tmp])
    if result.returncode not in (0, 98, 99):
        raise RuntimeError(f"pngquant failed on {raw_png}")
    if result.returncode in (98, 99):
        shutil.copyfile(tmp, out_png)
    os.remove(tmp)


# ---------------------------------------------------------------- audio

def tts_text(text):
    """Prepares text for festival: it stumbles on dashes, quotes and ellipses."""
    text = text.replace("—", ",").replace("–", ",").replace("…", ".")
    text = re.sub(r"[«»\"“”„]", "", text)

    def fix(m):
        word = m.group(0)
        fixed = STRESS_FIXES.get(word.lower())
        if fixed is None:
            return one_syllable_stress(word) or word
        return fixed if word.islower() else fixed[0].upper() + fixed[1:]
    return re.sub(r"[А-Яа-яЁё]+", fix, text)


def festival_say(text, raw_wav, segments_file, workdir, tag):
    """Speaks TEXT with festival into RAW_WAV and writes its phone segments ("name end-time"
    per line) to SEGMENTS_FILE: the segment times tell exactly where the speech starts and ends."""
    scm = os.path.join(workdir, tag + ".scm")
    say = tts_text(text).replace("\\", " ").replace('"', " ")
    with open(scm, "w", encoding="utf-8") as f:
        f.write(FESTIVAL_VOICE + "\n"
                f'(set! u (utt.synth (eval (list \'Utterance \'Text "{say}"))))\n'
                f'(utt.save.wave u "{raw_wav}" \'riff)\n'
                f'(set! fd (fopen "{segments_file}" "w"))\n'
                '(mapcar (lambda (s) (format fd "%s %0.4f\\n" (item.name s) (item.feat s "end")))'
                " (utt.relation.items u 'Segment))\n"
                "(fclose fd)\n")
    run(["festival", "-b", scm], stderr=subprocess.DEVNULL)


def speech_span(segments_file):
    """Start of the first phone and end of the last one, in seconds.

    The voice pads an utterance with a pause unit at each end, and those units are where
    its faults sit: a faint click a few hundred milliseconds before the first word, a
    noise burst at the end of the closing pause (груша), or the first milliseconds of an
    unrelated recording. Cutting at the phone boundaries drops all of that and keeps every
    phone whole, however soft (the "с" of "сыр", the "ф" of "жираф")."""
    segments = []
    with open(segments_file, encoding="utf-8") as f:
        for line in f:
            name, end = line.split()
            segments.append((name, float(end)))
    phones = [(i, name) for i, (name, _) in enumerate(segments) if name != "pau"]
    if not phones:
        raise ValueError(f"{segments_file}: the voice produced no speech")
    first, last = phones[0][0], phones[-1][0]
    start = segments[first - 1][1] if first > 0 else 0.0
    return start, segments[last][1]


def loudness(samples, rate):
    """Integrated loudness in LUFS (EBU R128 / ITU-R BS.1770-4, mono): K-weighting, then
    400 ms blocks every 100 ms, an absolute gate at -70 LUFS and a relative one 10 LU below.
    The content test computes the same from the shipped files."""
    import numpy as np

    k = math.tan(math.pi * 1681.974450955533 / rate)
    vh = 10 ** (3.999843853973347 / 20)
    vb = vh ** 0.4996667741545416
    q = 0.7071752369554196
    a0 = 1 + k / q + k * k
    shelf = ((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
             1.0, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0)
    k = math.tan(math.pi * 38.13547087602444 / rate)
    q = 0.5003270373238773
    a0 = 1 + k / q + k * k
    highpass = (1.0, -2.0, 1.0, 1.0, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0)
    # sox runs the two filters (a loop over samples in Python would hold up every other
    # build thread); its 32-bit path is far more precise than a loudness reading needs.
    raw = ["-t", "raw", "-r", str(rate), "-c", "1", "-e", "floating-point", "-b", "32"]
    weighted = subprocess.run(["sox", "-R"] + raw + ["-"] + raw + ["-",
                              "biquad"] + [f"{c:.17g}" for c in shelf] + ["biquad"] + [f"{c:.17g}" for c in highpass],
                              input=np.asarray(samples * 0.5, dtype="<f4").tobytes(),
                              check=True, capture_output=True).stdout
    weighted = np.frombuffer(weighted, dtype="<f4").astype(np.float64) * 2
    block, step = int(round(0.4 * rate)), int(round(0.1 * rate))
    squares = weighted * weighted
    powers = np.array([squares[i:i + block].mean() for i in range(0, len(squares) - block + 1, step)])
    if len(powers) == 0:
        raise ValueError("clip shorter than one 400 ms block")
    powers = powers[-0.691 + 10 * np.log10(powers + 1e-20) > -70]
    relative = -0.691 + 10 * math.log10(powers.mean()) - 10
    powers = powers[-0.691 + 10 * np.log10(powers + 1e-20) > relative]
    return -0.691 + 10 * math.log10(powers.mean())


def oversampled_abs(samples):
    """Absolute value of the signal oversampled four times, as the largest of each sample's
    four points: peaks that fall between samples count too (true peak)."""
    import numpy as np
    n = len(samples)
    up = np.fft.irfft(np.fft.rfft(samples, 2 * n), 8 * n)[:4 * n] * 4
    return np.maximum(np.abs(up).reshape(n, 4).max(axis=1), np.abs(samples))


def limit(samples, ceiling_db, rate):
    """A look-ahead peak limiter: lowers the gain smoothly around every true peak above the
    ceiling (5 ms on either side), and leaves everything else untouched."""
    import numpy as np
    ceiling = 10 ** (ceiling_db / 20)
    need = np.minimum(1.0, ceiling / np.maximum(oversampled_abs(samples), 1e-12))
    if need.min() >= 1.0:
        return samples
    reach = max(1, int(0.005 * rate))
    padded = np.pad(need, reach, constant_values=1.0)
    held = np.lib.stride_tricks.sliding_window_view(padded, 2 * reach + 1).min(axis=1)
    # A moving average narrower than the hold never lifts the gain above what a peak needs.
    kernel = np.ones(reach + 1) / (reach + 1)
    smooth = np.convolve(np.pad(held, reach // 2 + 1, constant_values=1.0), kernel, mode="same")
    smooth = smooth[reach // 2 + 1:reach // 2 + 1 + len(samples)]
    return samples * np.minimum(smooth, need)


# The voice stops an utterance abruptly, often mid-sound, and its last phone dies away in
# the closing pause after the phone's nominal end. The clip keeps up to CLOSING_DECAY of
# that pause and fades out over CLOSING_FADE only where the sound has fallen at least
# DECAYED_BY under the speech level; a fade over a sound still at full level clips the word.
CLOSING_DECAY = 0.15   # seconds of the closing pause kept at most
CLOSING_FADE = 0.05    # seconds
DECAYED_BY = 15.0      # dB under the speech level where the fade may begin
QUIET_FRAMES = 3       # 10 ms frames before the fade that must have fallen that far


def fade_out_at_decay(samples, rate, estimate):
    """Fades SAMPLES (the slowed clip) out over CLOSING_FADE and cuts them after it. The
    fade starts near ESTIMATE (seconds, where the voice's own decay was found before the
    slowing, which shifts it by a few tens of milliseconds) at the first point whose 30 ms
    before lie DECAYED_BY under the speech level; at the quietest such point if none does."""
    import numpy as np
    levels = frame_levels(samples, rate)
    target = speech_level(levels[:max(1, int(estimate * 100))]) - DECAYED_BY
    lo = max(QUIET_FRAMES, int(round((estimate - 0.03) * 100)))
    hi = min(len(levels) - int(CLOSING_FADE * 100), int(round((estimate + 0.04) * 100)))
    best = None
    for i in range(lo, max(lo, hi) + 1):
        before = levels[i - QUIET_FRAMES:i].max()
        if before <= target:
            best = (before, i)
            break
        if best is None or before < best[0]:
            best = (before, i)
    begin = best[1] * rate // 100
    length = int(round(CLOSING_FADE * rate))
    out = samples[:begin + length].copy()
    out[begin:] *= np.linspace(1.0, 0.0, len(out) - begin, endpoint=False)
    return out


def frame_levels(samples, rate, width=0.01):
    """RMS level in dB of every WIDTH-second frame."""
    import numpy as np
    n = int(round(width * rate))
    count = len(samples) // n
    frames = samples[:count * n].reshape(count, n)
    return 10 * np.log10((frames * frames).mean(axis=1) + 1e-20)


def speech_level(levels):
    """The level of speech in a clip: the power mean of its 10 ms frames within 20 dB of the loudest."""
    import numpy as np
    loud = levels[levels > levels.max() - 20]
    return 10 * math.log10(np.mean(10 ** (loud / 10)))


def closing_fade_start(raw_wav, start, end):
    """Where the closing fade of the festival clip RAW_WAV begins, in seconds: the first
    point after the last phone (which ends at END) where every 10 ms of the 30 ms before it
    has fallen DECAYED_BY under the speech level, at most CLOSING_DECAY into the closing
    pause; the quietest point there if the sound never falls that far."""
    import numpy as np
    with wave.open(raw_wav, "rb") as w:
        rate = w.getframerate()
        samples = np.frombuffer(w.readframes(w.getnframes()), dtype="<i2") / 32768.0
    levels = frame_levels(samples, rate)
    first, last = int(start * 100), int(math.ceil(end * 100))
    target = speech_level(levels[first:last]) - DECAYED_BY
    limit = min(len(levels), int((end + CLOSING_DECAY) * 100))
    best = None
    for i in range(max(first + QUIET_FRAMES, last - 2), limit - int(CLOSING_FADE * 100) + 1):
        before = levels[i - QUIET_FRAMES:i].max()
        if before <= target:
            return i / 100
        if best is None or before < best[0]:
            best = (before, i / 100)
    return best[1] if best else min(end, len(samples) / rate - CLOSING_FADE)


def speak(text, out_ogg, lead_in, workdir, tempo):
    """Speaks TEXT into a mono Vorbis clip at LOUDNESS_TARGET: the voice's own pauses cut
    off, a fade over the end of the last phone into real silence, TAIL_SILENCE seconds of
    silence after it, and LEAD_IN seconds of silence in front (or a short breath for clips
    that start at once)."""
    tag = hashlib.sha1((out_ogg + text).encode()).hexdigest()[:16]
    raw = os.path.join(workdir, tag + ".raw.wav")
    seg = os.path.join(workdir, tag + ".seg")
    speech = os.path.join(workdir, tag + ".speech.f32")
    wav = os.path.join(workdir, tag + ".wav")
    festival_say(text, raw, seg, workdir, tag)
    start, end = speech_span(seg)
    start = max(0.0, start - 0.02)
    fade_at = min(closing_fade_start(raw, start, end), soxi_seconds(raw) - CLOSING_FADE - 0.001)
    # The closing fade is laid on after the slowing, which would smear it over the word;
    # the clip is cut a little past the decay point to leave the fade something to fade.
    cut = min(fade_at + 0.06, soxi_seconds(raw) - 0.001)
    run(["sox", raw, "-r", str(RATE), "-c", "1", "-t", "raw", "-e", "floating-point", "-b", "32", speech,
         "trim", f"{start:.4f}", f"={cut:.4f}",
         "fade", "t", "0.01",
         "pad", "0", "0.5",
         # The voice speaks briskly for a small listener; slow it a little without
         # changing its pitch (single words a little more than sentences).
         "tempo", "-s", str(tempo), "highpass", "60"])
    import numpy as np
    samples, rate = np.fromfile(speech, dtype="<f4").astype(np.float64), RATE
    samples = fade_out_at_decay(samples, rate, (fade_at - start) / tempo)
    head = np.zeros(int(round((lead_in or SHORT_LEAD_IN) * rate)))
    tail = np.zeros(int(round(TAIL_SILENCE * rate)))
    out = np.concatenate([head, samples, tail])
    # One loudness for every clip, so that no name sounds louder than the next. Loudness
    # is measured on the clip as shipped, silences included (its 400 ms blocks fall where
    # a listener's meter puts them); where a peak would pass the ceiling the limiter takes
    # it down, and the gain is measured again.
    for _ in range(4):
        out = out * 10 ** ((LOUDNESS_TARGET - loudness(out, rate)) / 20)
        out = limit(out, TRUE_PEAK_CEILING - 1.5, rate)
    # Vorbis shifts a short clip's loudness by up to a LU, not always in proportion to
    # the gain, and lifts some peaks (the hiss of a "с"): measure what the app will decode
    # and correct until both are right, keeping the best encoding found.
    margin = 1.5
    best = None
    for _ in range(8):
        pcm = np.clip(np.round(out * 32767), -32768, 32767).astype("<i2")
        with wave.open(wav, "wb") as w:
            w.setnchannels(1)
            w.setsampwidth(2)
            w.setframerate(rate)
            w.writeframes(pcm.tobytes())
        encode_ogg(wav, out_ogg)
        decoded = subprocess.run(["oggdec", "-Q", "-R", "-b", "16", "-e", "0", "-s", "1", "-o", "-", out_ogg],
                                 check=True, capture_output=True).stdout
        decoded = np.frombuffer(decoded, dtype="<i2") / 32768.0
        error = LOUDNESS_TARGET - loudness(decoded, rate)
        over = 20 * math.log10(oversampled_abs(decoded).max()) - TRUE_PEAK_CEILING
        score = (over > 0, abs(error))
        if best is None or score < best[0]:
            with open(out_ogg, "rb") as f:
                best = (score, f.read())
        if abs(error) < 0.2 and over <= 0:
            break
        if over > 0:
            margin += over + 0.2
        out = limit(out * 10 ** (error / 20), TRUE_PEAK_CEILING - margin, rate)
    with open(out_ogg, "wb") as f:
        f.write(best[1])


def soxi_seconds(path):
    return float(subprocess.run(["soxi", "-D", path], check=True, capture_output=True, text=True).stdout)


def encode_ogg(wav, out_ogg):
    # A fixed stream serial keeps reruns byte-for-byte identical (sox would pick a random one).
    serial = int(hashlib.sha1(os.path.basename(out_ogg).encode()).hexdigest()[:7], 16)
    run(["oggenc", "-Q", "-q", str(OGG_QUALITY), "--serial", str(serial), "-o", out_ogg, wav])


def tail_fade(seconds):
    """sox effects fading the last SECONDS out to silence, whatever the length."""
    return ["reverse", "fade", "t", str(seconds), "reverse"]


def read_wav(path):
    import numpy as np
    raw = subprocess.run(["sox", "-R", path, "-t", "raw", "-e", "floating-point", "-b", "32", "-"],
                         check=True, capture_output=True).stdout
    return np.frombuffer(raw, dtype="<f4").astype(np.float64)


def padded_loudness(samples, rate):
    """Loudness of SAMPLES, padded with silence to one 400 ms block if shorter (a meter
    reads a short chime that way too)."""
    import numpy as np
    block = int(round(0.4 * rate))
    if len(samples) < block:
        samples = np.concatenate([samples, np.zeros(block - len(samples))])
    return loudness(samples, rate)


def encode_at_loudness(wav, out_ogg, target):
    """Encodes WAV to OUT_OGG with its gain set so that the decoded file measures TARGET LUFS."""
    import numpy as np
    gain = target - padded_loudness(read_wav(wav), RATE)
    for _ in range(3):
        leveled = wav + ".leveled.wav"
        run(["sox", wav, leveled, "vol", f"{gain:.4f}dB"])
        encode_ogg(leveled, out_ogg)
        decoded = subprocess.run(["oggdec", "-Q", "-R", "-b", "16", "-e", "0", "-s", "1", "-o", "-", out_ogg],
                                 check=True, capture_output=True).stdout
        error = target - padded_loudness(np.frombuffer(decoded, dtype="<i2") / 32768.0, RATE)
        if abs(error) < 0.2:
            break
        gain += error


def synth_sounds(assets, workdir):
    """Effects and background music, synthesised with sox."""
    fx = os.path.join(assets, "Audio", "Effects")
    music = os.path.join(assets, "Audio", "Music")
    os.makedirs(fx, exist_ok=True)
    os.makedirs(music, exist_ok=True)

    def tone(path, freq, dur, vol, envelope, overtone=0.25):
        # Fundamental plus a quiet octave above it, shaped by ENVELOPE (sox fade arguments).
        parts = []
        for k, (f, v) in enumerate(((freq, 1.0), (freq * 2, overtone))):
            p = f"{path}.{k}.wav"
            run(["sox", "-n", "-r", str(RATE), "-c", "1", "-b", "16", p, "synth", f"{dur:.6f}",
                 "sine", f"{f:.3f}", "vol", str(v)])
            parts.append(p)
        run(["sox", "-m"] + parts + [path] + ["fade"] + envelope + ["vol", str(vol)])

    def note(path, freq, dur, vol=0.5, attack=0.01):
        # A soft bell: quick attack, then a fade all the way down to zero.
        tone(path, freq, dur, vol, ["q", str(attack), f"{dur:.6f}", f"{dur - attack:.6f}"])

    def seq(name, notes, gap=0.0, reverb=True):
        parts = []
        for i, (freq, dur, vol) in enumerate(notes):
            p = os.path.join(workdir, f"{name}_{i}.wav")
            note(p, freq, dur, vol)
            parts.append(p)
        out = os.path.join(workdir, f"{name}.wav")
        cmd = ["sox"] + parts + [out]
        if gap:
            cmd += ["pad", "0", str(gap)]
        if reverb:
            cmd += ["reverb", "30", "50", "60", "norm", "-6", "fade", "t", "0.005"] + tail_fade(0.08)
        run(cmd)
        return out

    c5, d5, e5, g5, a5, c6 = 523.25, 587.33, 659.25, 783.99, 880.0, 1046.5
    # Card change: a light two-note "plink" upwards.
    encode_at_loudness(seq("new_card", [(g5, 0.09, 0.5), (c6, 0.22, 0.4)]), os.path.join(fx, "new_card.ogg"),
                       EFFECTS_LOUDNESS)
    # Right answer: a bright rising major arpeggio.
    encode_at_loudness(seq("answer_correct", [(c5, 0.1, 0.5), (e5, 0.1, 0.5), (g5, 0.1, 0.5), (c6, 0.35, 0.5)]),
                       os.path.join(fx, "answer_correct.ogg"), EFFECTS_LOUDNESS)
    # Wrong answer: two soft, low, falling notes; a gentle "hmm", never a buzzer.
    low = os.path.join(workdir, "answer_incorrect.wav")
    a = os.path.join(workdir, "inc_a.wav")
    b = os.path.join(workdir, "inc_b.wav")
    note(a, 392.0, 0.18, 0.35, attack=0.03)
    note(b, 329.63, 0.35, 0.3, attack=0.03)
    run(["sox", a, b, low, "lowpass", "1500", "reverb", "20", "norm", "-9",
         "fade", "t", "0.01"] + tail_fade(0.1))
    encode_at_loudness(low, os.path.join(fx, "answer_incorrect.ogg"), EFFECTS_LOUDNESS)
    # End of the test: a little fanfare up to a held chord.
    fan = seq("end_a", [(c5, 0.14, 0.5), (e5, 0.14, 0.5), (g5, 0.14, 0.5), (c6, 0.14, 0.5)], reverb=False)
    chord = os.path.join(workdir, "end_chord.wav")
    parts = []
    for i, f in enumerate((c5, e5, g5, c6)):
        p = os.path.join(workdir, f"end_chord_{i}.wav")
        note(p, f, 0.9, 0.3)
        parts.append(p)
    run(["sox", "-m"] + parts + [chord])
    end = os.path.join(workdir, "end_of_test.wav")
    run(["sox", fan, chord, end, "reverb", "40", "norm", "-6", "fade", "t", "0.005"] + tail_fade(0.3))
    encode_at_loudness(end, os.path.join(fx, "end_of_test.ogg"), EFFECTS_LOUDNESS)

    # Background music: a slow C-major pentatonic tune over a soft bass, 16 bars of
    # 3/4 at 96 bpm (30 s). Every note fades in from and out to zero, and the tune is
    # built of whole bars, so the file starts and ends in silence and loops without a click.
    beat = 60.0 / 96
    mel = [  # (semitones above C5, beats); each phrase is 12 beats = 4 bars
        (0, 1), (2, 1), (4, 1), (7, 2), (4, 1), (2, 1), (4, 1), (2, 1), (0, 3),
        (4, 1), (7, 1), (9, 1), (7, 2), (4, 1), (2, 2), (4, 1), (2, 3),
        (0, 1), (2, 1), (4, 1), (7, 2), (9, 1), (12, 2), (9, 1), (7, 3),
        (9, 1), (7, 1), (4, 1), (2, 2), (4, 1), (2, 1), (0, 2), (0, 3),
    ]
    bass = [0, -5, -3, -5, 0, -7, -3, 0]  # one root per two bars, semitones from C3
    sections = [mel]
    mparts = []
    idx = 0
    for section in sections:
        for semis, beats in section:
            p = os.path.join(workdir, f"mel_{idx:03d}.wav")
            dur = beats * beat
            f = 523.25 * 2 ** (semis / 12)
            tone(p, f, dur, 0.35, ["q", "0.04", f"{dur:.6f}", f"{dur * 0.7:.6f}"], overtone=0.15)
            mparts.append(p)
            idx += 1
    melody = os.path.join(workdir, "melody.wav")
    run(["sox"] + mparts + [melody])
    total_beats = sum(b for s in sections for _, b in s)
    bparts = []
    bar_beats = 6  # one bass note every two bars
    for i in range(int(total_beats // bar_beats)):
        p = os.path.join(workdir, f"bass_{i:03d}.wav")
        dur = bar_beats * beat
        f = 130.81 * 2 ** (bass[i % len(bass)] / 12)
        run(["sox", "-n", "-r", str(RATE), "-c", "1", "-b", "16", p, "synth", f"{dur:.6f}",
             "sine", f"{f:.3f}", "fade", "h", "0.3", f"{dur:.6f}", f"{dur * 0.6:.6f}", "vol", "0.25"])
        bparts.append(p)
    bassline = os.path.join(workdir, "bass.wav")
    run(["sox"] + bparts + [bassline])
    mixed = os.path.join(workdir, "background.wav")
    length = total_beats * beat
    run(["sox", "-m", melody, bassline, mixed, "norm", "-8", "trim", "0", f"{length:.6f}"])
    encode_at_loudness(mixed, os.path.join(music, "background.ogg"), MUSIC_LOUDNESS)


# ---------------------------------------------------------------- layout

def plan(repo, manifest):
    """Yields (kind, source, output path, extra) for every generated file, in the app's layout."""
    assets = os.path.join(repo, "src", "assets")
    sprites = os.path.join(assets, "Sprites")
    voice = os.path.join(assets, "Audio", "VoiceOver")
    jobs = []
    tiles = []
    for cat in manifest["categories"]:
        n = cat["number"]
        cards = cat["cards"]
        by_id = {c["id"]: c for c in cards}
        tiles.append((by_id[cat["tileCard"]]["pictures"][0], os.path.join(assets, cat["tile"])))
        for i, card in enumerate(cards):
            if n == 1:
                jobs.append(("pic", card["pictures"][0], os.path.join(sprites, "1stSprites", f"{i:02d}.png")))
            elif n == 2:
                for v, src in enumerate(card["pictures"]):
                    jobs.append(("pic", src, os.path.join(sprites, "2ndSprites", f"{i:02d}_{v}.png")))
            else:
                bundle = os.path.join(repo, "content-bundles", f"{n:02d}")
                for v, src in enumerate(card["pictures"]):
                    jobs.append(("pic", src, os.path.join(bundle, f"card{i:02d}_{v}.png")))
            if n in (1, 2):
                prefix = "1stCategory" if n == 1 else "2ndCategory"
                title = os.path.join(voice, f"{prefix}_Titles_Russian", f"{i:02d}.ogg")
                desc = os.path.join(voice, f"{prefix}_Descriptions_Russian", f"{i:02d}.ogg")
            else:
                bundle = os.path.join(repo, "content-bundles", f"{n:02d}")
                title = os.path.join(bundle, f"title{i:02d}.ogg")
                desc = os.path.join(bundle, f"desc{i:02d}.ogg")
            jobs.append(("title", card["name"], title))
            jobs.append(("desc", card["description"], desc))
    for key, text in test_phrases(manifest).items():
        jobs.append(("phrase", text, os.path.join(voice, "Test", f"{key}.ogg")))
    for src, out in tiles:
        jobs.append(("tile", src, out))
    return jobs


def clean_outputs(repo, manifest, kinds):
    """Removes what a previous run generated, so a card dropped from the manifest leaves nothing behind."""
    assets = os.path.join(repo, "src", "assets")
    dirs = []
    if "pictures" in kinds:
        dirs += [os.path.join(assets, "Sprites", d) for d in ("1stSprites", "2ndSprites", "Tiles")]
    if "voice" in kinds:
        dirs += [os.path.join(assets, "Audio", "VoiceOver")]
    if "sounds" in kinds:
        dirs += [os.path.join(assets, "Audio", d) for d in ("Effects", "Music")]
    for d in dirs:
        shutil.rmtree(d, ignore_errors=True)
    bundles = os.path.join(repo, "content-bundles")
    if os.path.isdir(bundles):
        for sub in os.listdir(bundles):
            path = os.path.join(bundles, sub)
            if not (re.fullmatch(r"\d\d", sub) and os.path.isdir(path)):
                continue
            for f in os.listdir(path):
                if ("pictures" in kinds and re.fullmatch(r"card\d\d_\d\.png", f)) or \
                   ("voice" in kinds and re.fullmatch(r"(title|desc)\d\d\.ogg", f)):
                    os.remove(os.path.join(path, f))


# ---------------------------------------------------------------- credits

# Every set a picture may come from: its name, authors, licence and where its licence text
# is shipped. "notice" marks the licences that require attribution where the pictures are shown.
SET_CREDITS = {
    "fluent": ("Fluent Emoji", "Microsoft Corporation", "MIT", None, False),
    "noto": ("Noto Emoji", "Google Inc.", "Apache 2.0", "https://www.apache.org/licenses/LICENSE-2.0", False),
    "noto1": ("Noto Emoji (первые рисунки)", "Google Inc.", "Apache 2.0", "https://www.apache.org/licenses/LICENSE-2.0", False),
    "twemoji": ("Twemoji", "Twitter, Inc и другие авторы", "CC BY 4.0", "https://creativecommons.org/licenses/by/4.0/", True),
    "emojione": ("Emoji One", "Emoji One", "CC BY 4.0", "https://creativecommons.org/licenses/by/4.0/", True),
    "emojione1": ("Emoji One (первые рисунки)", "Emoji One", "CC BY-SA 4.0", "https://creativecommons.org/licenses/by-sa/4.0/", True),
    "openmoji": ("OpenMoji", "OpenMoji (HfG Schwäbisch Gmünd) и другие авторы", "CC BY-SA 4.0",
                 "https://creativecommons.org/licenses/by-sa/4.0/", True),
}
CHANGES = ("Рисунки переведены из векторного вида в картинки 512 × 512 точек (значки разделов 256 × 256), "
           "обрезаны по краю рисунка, уменьшены до палитры цветов; бледные рисунки обведены серым "
           "контуром, тонкие положены на светлый круг. Больше ничего не менялось.")
SHARE_ALIKE = "Изменённые рисунки с лицензией CC BY-SA 4.0 распространяются на тех же условиях."


def credit_line(set_name):
    title, author, licence, url, _ = SET_CREDITS[set_name]
    return f"{title} — © {author}, лицензия {licence}" + (f" ({url})" if url else "")


def write_credits(repo, manifest):
    """Writes the plain credits the app shows (src/assets/content/credits.txt) and, into every
    bundle folder, the notice of that bundle's own pictures (CREDITS.txt, packed with it)."""
    used = {}
    for cat in manifest["categories"]:
        for card in cat["cards"]:
            for src in card["pictures"]:
                used.setdefault(src.split(":", 1)[0], set()).add(cat["number"])
    lines = ["Картинки", ""]
    for set_name in SET_CREDITS:
        if set_name in used:
            lines.append(credit_line(set_name) + ".")
    lines += ["", CHANGES, SHARE_ALIKE, "",
              "Голос", "",
              "Синтезатор речи festival, голос msu_ru_nsh (Николай Шмырёв), пакет festvox-ru.", "",
              "Музыка и звуки", "",
              "Созданы для этого приложения программой sox.", "",
              "Шрифт", "",
              "Nunito — © 2014 The Nunito Project Authors, лицензия SIL Open Font License 1.1.", ""]
    with open(os.path.join(repo, "src", "assets", "content", "credits.txt"), "w", encoding="utf-8") as f:
        f.write("\n".join(lines))
    for cat in manifest["categories"]:
        n = cat["number"]
        if n < 3:
            continue
        by_set = {}
        for card in cat["cards"]:
            for src in card["pictures"]:
                by_set.setdefault(src.split(":", 1)[0], []).append(card["name"])
        out = [f"Раздел {n} «{cat['name']}»: авторы картинок", ""]
        for set_name in SET_CREDITS:
            if set_name not in by_set:
                continue
            out.append(credit_line(set_name) + ":")
            out.append("  " + ", ".join(by_set[set_name]) + ".")
            out.append("")
        out += [CHANGES]
        if any(SET_CREDITS[s][2] == "CC BY-SA 4.0" for s in by_set):
            out.append(SHARE_ALIKE)
        out += ["Голос: festival, msu_ru_nsh (Николай Шмырёв).", ""]
        folder = os.path.join(repo, "content-bundles", f"{n:02d}")
        os.makedirs(folder, exist_ok=True)
        with open(os.path.join(folder, "CREDITS.txt"), "w", encoding="utf-8") as f:
            f.write("\n".join(out))


STRESS_REPORT = os.path.join("tools", "content", "stress-report.tsv")


def spoken_words(manifest):
    """Every word the app speaks, lower case, as written in the texts."""
    texts = [c["name"] for cat in manifest["categories"] for c in cat["cards"]]
    texts += [c["description"] for cat in manifest["categories"] for c in cat["cards"]]
    texts += list(test_phrases(manifest).values())
    words = set()
    for t in texts:
        words.update(w.lower() for w in re.findall(r"[А-Яа-яЁё]+", t))
    return sorted(words)


def stress_report(manifest, out_path):
    """Writes every spoken word with the syllables festival makes of it, the stressed one
    marked "*": word, the form the voice is given (with any stress fix), syllables.
    The file is committed, so a change of stress shows in review and the content test
    can check the fixes from it."""
    words = spoken_words(manifest)
    scm = FESTIVAL_VOICE + """
(define (show w)
  (let ((u (utt.synth (eval (list 'Utterance 'Text w)))))
    (format t "=%s\\t" w)
    (mapcar (lambda (word)
      (mapcar (lambda (syl)
        (format t "%s%s " (if (string-equal (item.feat syl "stress") "1") "*" "")
          (apply string-append (mapcar item.name (item.daughters syl)))))
        (item.relation.daughters word 'SylStructure)))
     (utt.relation.items u 'Word))
    (format t "\\n")))
"""
    spoken = {w: tts_text(w) for w in words}
    scm += "".join(f'(show "{spoken[w]}")\n' for w in words)
    with tempfile.NamedTemporaryFile("w", suffix=".scm", encoding="utf-8", delete=False) as f:
        f.write(scm)
    result = subprocess.run(["festival", "-b", f.name], check=True, capture_output=True, text=True)
    os.remove(f.name)
    syllables = {}
    for line in result.stdout.splitlines():
        if line.startswith("="):
            form, _, syl = line[1:].partition("\t")
            syllables[form] = syl.strip()
    with open(out_path, "w", encoding="utf-8") as f:
        f.write("# word\tspoken as\tsyllables (* = stressed), made by build-content.sh\n")
        for w in words:
            f.write(f"{w}\t{spoken[w]}\t{syllables[spoken[w]]}\n")


def main():
    repo, sets_dir = sys.argv[1], sys.argv[2]
    args = sys.argv[3:]
    with open(os.path.join(repo, "src", "assets", "content", "manifest.json"), encoding="utf-8") as f:
        manifest = json.load(f)
    if args[:1] == ["--stress-report"]:
        stress_report(manifest, os.path.join(repo, STRESS_REPORT))
        with open(os.path.join(repo, STRESS_REPORT), encoding="utf-8") as f:
            sys.stdout.write(f.read())
        return
    kinds = {"pictures", "voice", "sounds"}
    if args[:1] == ["--only"]:
        kinds = set(args[1].split(","))
    write_credits(repo, manifest)
    clean_outputs(repo, manifest, kinds)
    sets = EmojiSets(sets_dir) if "pictures" in kinds else None
    jobs = plan(repo, manifest)
    with tempfile.TemporaryDirectory(prefix="picturecards-build-") as work:
        def do(job):
            kind, src, out = job
            os.makedirs(os.path.dirname(out), exist_ok=True)
            if kind in ("pic", "tile") and "pictures" in kinds:
                size = CARD_SIZE if kind == "pic" else TILE_SIZE
                raw = os.path.join(work, hashlib.sha1(out.encode()).hexdigest() + ".png")
                sets.render(src, raw, work, size)
                normalise_png(raw, out, size)
            elif kind in ("title", "desc", "phrase") and "voice" in kinds:
                speak(src, out, TITLE_LEAD_IN if kind == "title" else 0, work,
                      DESCRIPTION_TEMPO if kind == "desc" else WORD_TEMPO)
        parallel(do, jobs)
        if "sounds" in kinds:
            synth_sounds(os.path.join(repo, "src", "assets"), work)
    if "voice" in kinds:
        stress_report(manifest, os.path.join(repo, STRESS_REPORT))


if __name__ == "__main__":
    main()
