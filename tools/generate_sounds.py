#!/usr/bin/env python3
"""Synthesises the game's music loops and sound effects as 22,050 Hz mono 16-bit WAV files under content/audio.

Reproducible: every random choice comes from a generator seeded with the sound's name, so running it again
writes the same bytes. Usage: python3 tools/generate_sounds.py [output folder]
"""
import math
import os
import random
import struct
import sys
import wave
import zlib

RATE = 22050


def seeded(name):
    return random.Random(zlib.crc32(name.encode("utf-8")))


def silence(seconds):
    return [0.0] * int(seconds * RATE)


def mix(target, source, start=0, gain=1.0):
    end = min(len(target), start + len(source))
    for i in range(start, end):
        target[i] += source[i - start] * gain
    return target


def envelope(samples, attack=0.005, release=0.05):
    n = len(samples)
    a = max(1, int(attack * RATE))
    r = max(1, int(release * RATE))
    for i in range(n):
        g = 1.0
        if i < a:
            g = i / a
        if i > n - r:
            g = min(g, max(0.0, (n - i) / r))
        samples[i] *= g
    return samples


def decay(samples, rate):
    for i in range(len(samples)):
        samples[i] *= math.exp(-rate * i / RATE)
    return samples


def tone(freq, seconds, shape="sine", freq_end=None, vibrato=0.0):
    n = int(seconds * RATE)
    out = []
    phase = 0.0
    for i in range(n):
        t = i / max(1, n - 1)
        f = freq if freq_end is None else freq * (freq_end / freq) ** t
        if vibrato:
            f *= 1 + vibrato * math.sin(2 * math.pi * 7 * i / RATE)
        phase += f / RATE
        p = phase % 1.0
        if shape == "sine":
            v = math.sin(2 * math.pi * p)
        elif shape == "triangle":
            v = 4 * abs(p - 0.5) - 1
        elif shape == "square":
            v = 0.6 if p < 0.5 else -0.6
        else:  # soft saw: a few harmonics only, so it stays gentle
            v = sum(math.sin(2 * math.pi * p * k) / k for k in range(1, 5)) * 0.6
        out.append(v)
    return out


def noise(seconds, rnd, smooth=0.0):
    out = []
    last = 0.0
    for _ in range(int(seconds * RATE)):
        v = rnd.uniform(-1, 1)
        last = last * smooth + v * (1 - smooth)
        out.append(last)
    return out


def note(midi):
    return 440.0 * 2 ** ((midi - 69) / 12)


def normalise(samples, peak=0.8):
    top = max(1e-9, max(abs(s) for s in samples))
    return [s * peak / top for s in samples]


def write(folder, name, samples, peak=0.8):
    samples = normalise(samples, peak)
    path = os.path.join(folder, name + ".wav")
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1, min(1, s)) * 32767)) for s in samples))


# ---- effects ------------------------------------------------------------------------------------------

def blip(freq, seconds=0.08, shape="sine"):
    return envelope(decay(tone(freq, seconds, shape), 30), 0.002, 0.02)


def arpeggio(notes, step, shape="triangle", length=None):
    total = silence(step * len(notes) + (length or step * 2))
    for i, m in enumerate(notes):
        mix(total, envelope(decay(tone(note(m), length or step * 2, shape), 8), 0.003, 0.05), int(i * step * RATE))
    return total


def sweep(f0, f1, seconds, shape="sine", vibrato=0.0):
    return envelope(tone(f0, seconds, shape, f1, vibrato), 0.005, seconds * 0.3)


def thump(rnd, freq=90, seconds=0.18, grit=0.3):
    body = decay(tone(freq * 1.6, seconds, "sine", freq), 18)
    hiss = decay(noise(seconds, rnd, 0.6), 40)
    return envelope(mix(body, hiss, 0, grit), 0.001, 0.04)


def effects(rnd_for):
    fx = {}
    fx["ui_menu_button_click_01"] = mix(blip(1320, 0.06), blip(1980, 0.04), 0, 0.4)
    fx["Click 23"] = blip(880, 0.07, "triangle")
    fx["Item Purchase 4"] = arpeggio([72, 76, 79, 84], 0.07)
    fx["Special & Powerup 02"] = sweep(300, 1200, 0.45, "triangle", 0.02)
    fx["dash_air_02"] = envelope(mix(decay(noise(0.35, rnd_for("dash"), 0.85), 6), sweep(500, 200, 0.35), 0, 0.3), 0.01, 0.15)
    fx["angry dash"] = mix(sweep(120, 60, 0.5, "saw"), decay(noise(0.5, rnd_for("angry"), 0.8), 5), 0, 0.5)
    fx["charge"] = sweep(200, 800, 0.8, "triangle", 0.03)
    fx["Boing 1"] = sweep(180, 520, 0.5, "sine", 0.08)
    fx["respawn"] = arpeggio([67, 71, 74, 79, 83], 0.06, "sine")
    fx["jump"] = sweep(330, 660, 0.18, "triangle")
    fx["doubleJump"] = mix(sweep(440, 880, 0.14, "triangle"), sweep(660, 1320, 0.14, "triangle"), int(0.09 * RATE), 0.8)
    fx["crashBox"] = mix(thump(rnd_for("crash"), 140, 0.25, 0.6), arpeggio([84, 88], 0.05, "sine"), 0, 0.5)
    fx["randomItem"] = arpeggio([72, 79, 76, 83, 79, 86], 0.05, "square", 0.08)
    fx["Special & Powerup 59"] = sweep(600, 150, 0.4, "saw")
    fx["Special & Powerup 15"] = arpeggio([60, 67, 72, 79], 0.05, "saw", 0.12)
    fx["Special & Powerup 47"] = sweep(900, 1800, 0.3, "sine", 0.05)
    fx["bind"] = mix(sweep(250, 240, 0.4, "square", 0.1), blip(500, 0.1), 0, 0.5)
    fx["banana"] = mix(sweep(700, 300, 0.25, "triangle"), sweep(350, 150, 0.25, "sine"), int(0.1 * RATE), 0.6)
    fx["missil_3"] = mix(decay(noise(0.7, rnd_for("missile"), 0.5), 3), sweep(400, 900, 0.7, "saw"), 0, 0.3)
    fx["hit"] = thump(rnd_for("hit"), 110, 0.2, 0.5)
    fx["countdown_start"] = blip(660, 0.25, "square")
    fx["countdown_end"] = blip(1320, 0.5, "square")
    fx["01_TER_JN_003"] = arpeggio([60, 64, 67, 72, 76], 0.08, "triangle", 0.4)
    fx["win"] = arpeggio([72, 76, 79, 84, 79, 84], 0.11, "triangle", 0.35)
    fx["01_GSN_JN_001"] = arpeggio([60, 64, 67, 72, 67, 72, 76, 79], 0.14, "saw", 0.5)
    fx["lose"] = arpeggio([67, 63, 60, 55], 0.2, "triangle", 0.45)
    wind = mix(noise(2.0, rnd_for("wind"), 0.97), noise(2.0, rnd_for("gust"), 0.9), 0, 0.2)
    # A loop: the last 0.2 s blends into the start so it repeats without a click.
    blend = int(0.2 * RATE)
    for i in range(blend):
        t = i / blend
        wind[i] = wind[i] * t + wind[len(wind) - blend + i] * (1 - t)
    fx["wind_general_gusty_low_loop_01"] = wind[: len(wind) - blend]
    # Numbered variants carry two digits: five footsteps, two of each punch.
    for v in range(1, 6):
        fx[f"Footstep_run_{v:02d}"] = envelope(decay(noise(0.09, rnd_for(f"step{v}"), 0.7 + v * 0.04), 45), 0.001, 0.03)
    for v in range(1, 3):
        fx[f"punch_general_body_impact_{v:02d}"] = thump(rnd_for(f"body{v}"), 95 + v * 12, 0.2, 0.4)
        fx[f"punch_grit_wet_impact_{v:02d}"] = thump(rnd_for(f"grit{v}"), 130 + v * 10, 0.18, 0.9)
        fx[f"punch_low_deep_impact_{v:02d}"] = thump(rnd_for(f"deep{v}"), 60 + v * 8, 0.3, 0.2)
    # The windmill's turning: a low whirr whose blades pass twice a second, looping without a click.
    whirr = [0.0] * int(2.0 * RATE)
    mix(whirr, noise(2.0, rnd_for("windmill"), 0.95), 0, 0.5)
    for i in range(len(whirr)):
        whirr[i] *= 0.55 + 0.45 * math.sin(2 * math.pi * 2 * i / RATE) ** 2
    mix(whirr, tone(70, 2.0, "triangle"), 0, 0.25)
    fx["windmill_loop"] = whirr
    return fx


# ---- music --------------------------------------------------------------------------------------------

MAJOR = [0, 2, 4, 5, 7, 9, 11]
PENTATONIC = [0, 2, 4, 7, 9]

# name: (root midi, tempo, chord degrees per bar, lead shape)
TRACKS = {
    "01_KMK_08_004": (60, 116, [0, 5, 3, 4], "triangle"),   # menus
    "01_KOK_08_001": (62, 104, [0, 3, 4, 0], "sine"),       # waiting room
    "01_STR_16_004": (65, 96, [0, 3, 5, 4], "sine"),        # park
    "01_HMC_16_002": (64, 140, [0, 4, 5, 3], "square"),     # races
    "01_HMC_16_005": (67, 146, [0, 5, 3, 4], "square"),
    "01_SUN_16_002": (69, 132, [0, 3, 0, 4], "triangle"),
    "01_BAK_16_001": (62, 150, [5, 3, 0, 4], "square"),
    "01_KOK_16_012": (60, 138, [0, 2, 3, 4], "triangle"),
    "01_KOK_16_004": (65, 144, [5, 4, 3, 4], "square"),
}


def chord(root, degree):
    return [root + MAJOR[(degree + k) % 7] + 12 * ((degree + k) // 7) for k in (0, 2, 4)]


def music(name, root, tempo, progression, lead_shape):
    rnd = seeded(name)
    beat = 60.0 / tempo
    bars = len(progression)
    length = int(bars * 4 * beat * RATE)
    out = [0.0] * length
    for bar, degree in enumerate(progression):
        bar_start = bar * 4 * beat
        notes = chord(root, degree)
        # Pad: the chord held softly through the bar.
        for m in notes:
            pad = envelope(tone(note(m - 12), 4 * beat, "triangle"), 0.05, 0.1)
            mix(out, pad, int(bar_start * RATE), 0.08)
        # Bass on every beat, root and fifth.
        for b in range(4):
            m = notes[0] - 24 + (7 if b % 2 else 0)
            mix(out, envelope(decay(tone(note(m), beat * 0.9, "sine"), 3), 0.005, 0.05), int((bar_start + b * beat) * RATE), 0.35)
        # Lead: eighth notes from the pentatonic scale, leaning on chord tones, with rests.
        for e in range(8):
            if rnd.random() < 0.3:
                continue
            if e % 2 == 0 and rnd.random() < 0.6:
                m = rnd.choice(notes) + 12
            else:
                m = root + 12 + rnd.choice(PENTATONIC)
            lead = envelope(decay(tone(note(m), beat * 0.45, lead_shape), 6), 0.005, 0.04)
            mix(out, lead, int((bar_start + e * beat / 2) * RATE), 0.18)
        # Drums: kick on 1 and 3, soft hat on the off-beats.
        for b in range(4):
            t = int((bar_start + b * beat) * RATE)
            if b % 2 == 0:
                mix(out, decay(tone(120, 0.15, "sine", 45), 20), t, 0.4)
            mix(out, decay(noise(0.04, rnd, 0.1), 80), t + int(beat / 2 * RATE), 0.06)
    return out


def main():
    root = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
    folder = sys.argv[1] if len(sys.argv) > 1 else os.path.join(root, "content", "audio")
    os.makedirs(folder, exist_ok=True)
    for name, samples in effects(lambda key: seeded(key)).items():
        write(folder, name, samples)
    for name, (midi, tempo, progression, shape) in TRACKS.items():
        write(folder, name, music(name, midi, tempo, progression, shape), 0.7)


if __name__ == "__main__":
    main()
