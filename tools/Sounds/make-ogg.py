#!/usr/bin/env python3
"""Makes Gloam's Ogg Vorbis files from sounds computed here: the shipped fly buzz and the Ogg seeds of the sound corpus.

    python3 tools/Sounds/make-ogg.py        (needs oggenc: apt-get install vorbis-tools)

Each sound is written as a 16-bit WAVE file and encoded with oggenc at a fixed serial number, so a run gives the same
files again. The damaged seeds are cut, flipped or re-stamped copies of the mono tone; the corpus's found-*.ogg files are the
fuzzer's findings, re-stamped so that they reach the check that stops them. The tests compare the tones'
decoded samples with the formulas below, so change both together.
"""
import math
import os
import struct
import subprocess
import tempfile

ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), "..", ".."))
SEEDS = os.path.join(ROOT, "tests", "corpus", "sound")
ASSETS = os.path.join(ROOT, "src", "Gloam.Desktop", "assets", "sounds")


def wav(path, rate, channels):
    """Writes frames (a list of per-channel sample tuples, -1 to 1) as 16-bit PCM."""
    def write(frames):
        data = b"".join(struct.pack("<" + "h" * channels, *(max(-32768, min(32767, round(s * 32767))) for s in f)) for f in frames)
        with open(path, "wb") as out:
            out.write(b"RIFF" + struct.pack("<I", 36 + len(data)) + b"WAVE")
            out.write(b"fmt " + struct.pack("<IHHIIHH", 16, 1, channels, rate, rate * channels * 2, channels * 2, 16))
            out.write(b"data" + struct.pack("<I", len(data)) + data)
    return write


def encode(frames, rate, channels, target, quality):
    with tempfile.TemporaryDirectory() as tmp:
        source = os.path.join(tmp, "source.wav")
        wav(source, rate, channels)(frames)
        subprocess.run(["oggenc", "--quiet", "-q", str(quality), "-s", "20261226", "-o", target, source], check=True)


# The corpus tones: mono 440 Hz at half scale, 22050 Hz, 0.5 s; stereo 440 Hz at 0.5 left and 660 Hz at 0.25 right,
# 44100 Hz, 0.3 s.
def mono_tone():
    return [(0.5 * math.sin(2 * math.pi * 440 * i / 22050),) for i in range(11025)]


def stereo_tone():
    return [(0.5 * math.sin(2 * math.pi * 440 * i / 44100), 0.25 * math.sin(2 * math.pi * 660 * i / 44100)) for i in range(13230)]


def three_channels():
    return [(0.3 * math.sin(2 * math.pi * 300 * i / 16000),) * 3 for i in range(1600)]


def fly_buzz():
    """The fly's buzz of FlyBuzz: a sawtooth at a wing-beat pitch wavering in pitch and loudness, one second at 22050 Hz."""
    rate, phase, frames = 22050, 0.0, []
    for i in range(rate):
        t = i / rate
        phase += (180 + 14 * math.sin(2 * math.pi * 3 * t)) / rate
        saw = 2 * (phase - math.floor(phase)) - 1
        swell = 0.75 + 0.25 * math.sin(2 * math.pi * 2 * t)
        frames.append((saw * swell * 0.5,))
    return frames


def crc(page):
    r = 0
    for b in page:
        r ^= b << 24
        for _ in range(8):
            r = ((r << 1) ^ 0x04C11DB7) if r & 0x80000000 else r << 1
            r &= 0xFFFFFFFF
    return r


def pages(data):
    """(start, length) of each Ogg page."""
    at, found = 0, []
    while at < len(data):
        segments = data[at + 26]
        length = 27 + segments + sum(data[at + 27:at + 27 + segments])
        found.append((at, length))
        at += length
    return found


def restamp(data, start, length):
    page = bytearray(data[start:start + length])
    page[22:26] = b"\0\0\0\0"
    data[start + 22:start + 26] = struct.pack("<I", crc(page))


def main():
    os.makedirs(ASSETS, exist_ok=True)
    encode(fly_buzz(), 22050, 1, os.path.join(ASSETS, "fly-buzz.ogg"), 2)
    mono = os.path.join(SEEDS, "tone-mono.ogg")
    encode(mono_tone(), 22050, 1, mono, 4)
    encode(stereo_tone(), 44100, 2, os.path.join(SEEDS, "tone-stereo.ogg"), 4)
    encode(three_channels(), 16000, 3, os.path.join(SEEDS, "three-channels.ogg"), 2)

    with open(mono, "rb") as f:
        good = bytearray(f.read())
    layout = pages(good)
    last_start, last_length = layout[-1]
    audio_start = layout[2][0]

    def seed(name, data):
        with open(os.path.join(SEEDS, name), "wb") as out:
            out.write(bytes(data))

    # Cut inside the last page; and cut where the last page begins, so every page left is whole.
    seed("tone-mono-cut.ogg", good[:last_start + last_length // 2])
    seed("tone-mono-no-last-page.ogg", good[:last_start])
    # One bit flipped in the audio: the page's checksum no longer matches.
    flipped = bytearray(good)
    flipped[audio_start + 60] ^= 0x10
    seed("tone-mono-flipped.ogg", flipped)
    # The setup header (codebooks) scrambled and its page re-stamped, so the damage reaches the Vorbis decoder.
    scrambled = bytearray(good)
    setup_start, setup_length = layout[1]
    for i in range(setup_start + 400, min(setup_start + setup_length, setup_start + 900)):
        scrambled[i] ^= (i * 73) & 0xFF
    restamp(scrambled, setup_start, setup_length)
    seed("tone-mono-bad-setup.ogg", scrambled)
    # The last page's granule position cut back into the packets before the last (the decoder looped for ever on it).
    early = bytearray(good)
    early[last_start + 6:last_start + 14] = struct.pack("<q", 6417)
    restamp(early, last_start, last_length)
    seed("tone-mono-granule-early.ogg", early)

    # Two bytes of the stereo tone's codebooks changed (as the fuzzer once did), so their code lengths make no code
    # tree: a fault that only the Vorbis decoder itself sees.
    with open(os.path.join(SEEDS, "tone-stereo.ogg"), "rb") as f:
        tree = bytearray(f.read())
    tree[591], tree[3661] = 124, 73
    start, length = pages(tree)[1]
    restamp(tree, start, length)
    seed("tone-stereo-bad-code-tree.ogg", tree)


if __name__ == "__main__":
    main()
