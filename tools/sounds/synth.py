#!/usr/bin/env python3
"""Synthesises the game's sound effects and music loops as 16-bit mono WAV files.

Deterministic: every clip draws its noise from its own seeded generator, so running the script again
rewrites byte-identical files. Only the Python standard library is used.

    python3 tools/sounds/synth.py            # writes into src/Velmora.Game/content/Sounds
    python3 tools/sounds/synth.py OUT_DIR    # writes elsewhere (OUT_DIR/Effects, OUT_DIR/Musics)
"""

import math
import os
import random
import struct
import sys
import wave

RATE = 48000  # the engine mixer's rate: clips load without resampling
TAU = 2.0 * math.pi


def samples(seconds):
    return int(round(seconds * RATE))


def silence(seconds):
    return [0.0] * samples(seconds)


def mix(*tracks):
    n = max(len(t) for t in tracks)
    out = [0.0] * n
    for t in tracks:
        for i, v in enumerate(t):
            out[i] += v
    return out


def place(track, clip, at):
    start = samples(at)
    need = start + len(clip)
    if len(track) < need:
        track.extend([0.0] * (need - len(track)))
    for i, v in enumerate(clip):
        track[start + i] += v
    return track


def gain(track, g):
    return [v * g for v in track]


def normalise(track, peak=0.89):
    top = max(1e-9, max(abs(v) for v in track))
    return [v * peak / top for v in track]


def envelope(n, attack, release, hold=0.0, curve=4.0):
    """Linear attack, optional hold, exponential release over n samples."""
    a = samples(attack)
    h = samples(hold)
    out = []
    for i in range(n):
        if i < a:
            out.append(i / max(1, a))
        elif i < a + h:
            out.append(1.0)
        else:
            x = (i - a - h) / max(1, n - a - h)
            out.append(math.exp(-curve * x) * (1.0 - x))
    return out


def apply(track, env):
    return [v * e for v, e in zip(track, env)]


def tone(freq, seconds, shape="sine", freq_end=None, phase=0.0, vibrato=(0.0, 0.0)):
    """An oscillator whose frequency glides exponentially from freq to freq_end."""
    n = samples(seconds)
    out = []
    p = phase
    f_end = freq if freq_end is None else freq_end
    vib_rate, vib_depth = vibrato
    for i in range(n):
        x = i / max(1, n - 1)
        f = freq * (f_end / freq) ** x
        f *= 1.0 + vib_depth * math.sin(TAU * vib_rate * i / RATE)
        p += f / RATE
        c = p % 1.0
        if shape == "sine":
            v = math.sin(TAU * c)
        elif shape == "square":
            v = 1.0 if c < 0.5 else -1.0
        elif shape == "saw":
            v = 2.0 * c - 1.0
        elif shape == "triangle":
            v = 4.0 * abs(c - 0.5) - 1.0
        else:
            raise ValueError(shape)
        out.append(v)
    return out


def noise(seconds, rng):
    return [rng.uniform(-1.0, 1.0) for _ in range(samples(seconds))]


def lowpass(track, cutoff):
    """One-pole low-pass; cutoff may be a number or a function of the position 0..1."""
    out = []
    y = 0.0
    n = len(track)
    for i, v in enumerate(track):
        fc = cutoff(i / max(1, n - 1)) if callable(cutoff) else cutoff
        a = 1.0 - math.exp(-TAU * fc / RATE)
        y += a * (v - y)
        out.append(y)
    return out


def highpass(track, cutoff):
    low = lowpass(track, cutoff)
    return [v - l for v, l in zip(track, low)]


def bandpass(track, centre, q=4.0):
    """A resonant band-pass (state-variable filter); centre may vary with the position 0..1."""
    out = []
    low = band = 0.0
    n = len(track)
    damp = 1.0 / q
    for i, v in enumerate(track):
        fc = centre(i / max(1, n - 1)) if callable(centre) else centre
        f = 2.0 * math.sin(math.pi * min(fc, RATE / 6) / RATE)
        high = v - low - damp * band
        band += f * high
        low += f * band
        out.append(band)
    return out


def loopable(track, fade=0.05):
    """Cross-fades the tail into the head so the clip loops without a click."""
    k = samples(fade)
    body = track[:-k]
    tail = track[-k:]
    for i in range(k):
        w = i / k
        body[i] = body[i] * w + tail[i] * (1.0 - w)
    return body


def note(name):
    names = {"C": -9, "C#": -8, "D": -7, "D#": -6, "E": -5, "F": -4, "F#": -3, "G": -2, "G#": -1, "A": 0, "A#": 1, "B": 2}
    pitch, octave = name[:-1], int(name[-1])
    return 440.0 * 2.0 ** ((names[pitch] + 12 * (octave - 4)) / 12.0)


def pluck(freq, seconds, shape="triangle", level=1.0, release_curve=5.0):
    t = tone(freq, seconds, shape)
    return gain(apply(t, envelope(len(t), 0.005, seconds, curve=release_curve)), level)


def thud(freq, seconds, rng, level=1.0, noise_level=0.3):
    body = apply(tone(freq, seconds, "sine", freq_end=freq * 0.5), envelope(samples(seconds), 0.002, seconds, curve=6.0))
    hit = apply(lowpass(noise(seconds, rng), 1200.0), envelope(samples(seconds), 0.001, seconds * 0.4, curve=8.0))
    return gain(mix(body, gain(hit, noise_level)), level)


def footstep(rng, pitch=1.0):
    step = thud(95.0 * pitch, 0.09, rng, noise_level=0.8)
    scuff = apply(bandpass(noise(0.06, rng), 2500.0 * pitch, q=1.5), envelope(samples(0.06), 0.002, 0.06, curve=7.0))
    return mix(step, gain(scuff, 0.35))


def engine(base, seconds, rng, harmonics=6, rough=0.15, wobble=0.0):
    """A looping engine: harmonics of a firing frequency with a little grit, exactly `seconds` long.

    Every partial and the wobble make whole cycles over the loop; the grit is cross-faded at the seam."""
    n = samples(seconds)
    k = samples(0.05)
    f0 = max(1, round(base * seconds)) / seconds
    wcycles = max(1, round(3.0 * seconds))
    phases = [rng.random() for _ in range(harmonics)]
    out = []
    for i in range(n + k):
        v = sum(math.sin(TAU * (f0 * h * i / RATE + phases[h - 1])) / h ** 1.1 for h in range(1, harmonics + 1))
        out.append(v * (1.0 + wobble * math.sin(TAU * wcycles * i / n)))
    grit = lowpass(noise((n + k) / RATE, rng), base * 6.0)
    return loopable(mix(out, gain(grit, rough * 4.0)))


# ---- effects ---------------------------------------------------------------------------------------

def fx_pop(rng):
    body = apply(tone(900.0, 0.09, "sine", freq_end=260.0), envelope(samples(0.09), 0.002, 0.09, curve=5.0))
    click = apply(highpass(noise(0.01, rng), 3000.0), envelope(samples(0.01), 0.0005, 0.01))
    return mix(body, gain(click, 0.3))


def fx_win(rng):
    track = []
    for i, n in enumerate(["C5", "E5", "G5"]):
        place(track, mix(pluck(note(n), 0.22, "square", 0.25), pluck(note(n), 0.22, "triangle", 0.6)), i * 0.13)
    chord = silence(0)
    for n in ["C5", "E5", "G5", "C6"]:
        chord = mix(chord, apply(mix(gain(tone(note(n), 1.0, "square"), 0.18), gain(tone(note(n), 1.0, "triangle", vibrato=(5.5, 0.004)), 0.5)),
                                 envelope(samples(1.0), 0.01, 1.0, hold=0.35, curve=3.0)))
    place(track, chord, 0.42)
    sparkle = apply(bandpass(noise(0.6, rng), lambda x: 6000.0 + 3000.0 * x, q=6.0), envelope(samples(0.6), 0.02, 0.6, curve=4.0))
    place(track, gain(sparkle, 0.6), 0.42)
    return track


def fx_lose(rng):
    track = []
    for i, n in enumerate(["G4", "F#4", "F4"]):
        seg = apply(tone(note(n), 0.3, "saw"), envelope(samples(0.3), 0.01, 0.3, hold=0.15, curve=2.0))
        place(track, lowpass(seg, 1800.0), i * 0.3)
    last = apply(tone(note("E4"), 0.8, "saw", freq_end=note("E4") * 0.94, vibrato=(6.0, 0.012)), envelope(samples(0.8), 0.01, 0.8, hold=0.3, curve=3.0))
    place(track, lowpass(last, 1500.0), 0.9)
    return track


def fx_shotgun(rng):
    blast = apply(lowpass(noise(0.45, rng), lambda x: 5000.0 * (1.0 - x) + 300.0), envelope(samples(0.45), 0.001, 0.45, curve=7.0))
    boom = thud(70.0, 0.3, rng, noise_level=0.0)
    return mix(blast, gain(boom, 0.8))


def fx_boom(rng, freq, seconds, crack):
    rumble = apply(lowpass(noise(seconds, rng), lambda x: 900.0 * (1.0 - x) + 80.0), envelope(samples(seconds), 0.003, seconds, curve=4.0))
    body = apply(tone(freq, seconds, "sine", freq_end=freq * 0.4), envelope(samples(seconds), 0.002, seconds, curve=5.0))
    snap = apply(highpass(noise(0.05, rng), 2000.0), envelope(samples(0.05), 0.0005, 0.05, curve=6.0))
    return mix(gain(rumble, 1.2), body, gain(snap, crack))


def fx_canon(rng):
    return fx_boom(rng, 70.0, 1.1, 0.4)


def fx_tankshot(rng):
    return fx_boom(rng, 90.0, 0.8, 0.9)


def fx_peoplehit(rng):
    return thud(130.0, 0.18, rng, noise_level=0.6)


def fx_runnerhit(rng):
    hit = thud(110.0, 0.22, rng, noise_level=0.7)
    oof = apply(bandpass(tone(180.0, 0.25, "saw", freq_end=120.0), 700.0, q=3.0), envelope(samples(0.25), 0.02, 0.25, curve=3.0))
    return mix(hit, gain(oof, 1.5))


def fx_crowdfear(rng):
    voices = silence(0)
    for k in range(7):
        f = rng.uniform(260.0, 520.0)
        v = tone(f, 1.3, "saw", freq_end=f * rng.uniform(1.05, 1.25), vibrato=(rng.uniform(5.0, 8.0), 0.02))
        v = bandpass(v, lambda x: 900.0 + 500.0 * math.sin(math.pi * x), q=2.5)
        v = apply(v, envelope(len(v), 0.15 + 0.05 * rng.random(), 1.3, hold=0.4, curve=2.5))
        voices = mix(voices, v)
    return voices


def fx_bonus(rng):
    track = []
    for i, n in enumerate(["E5", "A5", "C#6", "E6"]):
        chime = mix(pluck(note(n), 0.3, "sine"), gain(pluck(note(n) * 2.0, 0.2, "sine"), 0.3))
        place(track, chime, i * 0.06)
    return track


def fx_crash(rng):
    bang = apply(lowpass(noise(1.0, rng), lambda x: 6000.0 * (1.0 - x) ** 2 + 200.0), envelope(samples(1.0), 0.001, 1.0, curve=5.0))
    metal = silence(0)
    for f in (523.0, 787.0, 1190.0, 1733.0):
        metal = mix(metal, apply(tone(f * rng.uniform(0.98, 1.02), 0.9, "sine"), envelope(samples(0.9), 0.001, 0.9, curve=6.0)))
    glass = apply(highpass(noise(0.5, rng), 4000.0), envelope(samples(0.5), 0.05, 0.5, curve=5.0))
    return mix(bang, gain(metal, 0.25), gain(thud(60.0, 0.4, rng), 0.8), gain(place([], glass, 0.08), 0.3))


def fx_move(rng):
    # The idle channel: a soft breath that loops quietly while a runner waits.
    breath = bandpass(noise(1.05, rng), lambda x: 500.0 + 300.0 * math.sin(TAU * x), q=1.2)
    swell = [0.35 + 0.65 * math.sin(math.pi * (i / samples(1.05))) ** 2 for i in range(samples(1.05))]
    return loopable(gain(apply(breath, swell), 0.4))


def fx_jumping(rng):
    whoosh = apply(bandpass(noise(0.35, rng), lambda x: 500.0 + 2500.0 * x, q=2.0), envelope(samples(0.35), 0.05, 0.35, curve=3.0))
    boing = apply(tone(220.0, 0.25, "triangle", freq_end=520.0), envelope(samples(0.25), 0.005, 0.25, curve=4.0))
    return mix(whoosh, gain(boing, 0.6))


def fx_landing(rng):
    return mix(thud(85.0, 0.25, rng, noise_level=0.9), gain(footstep(rng, 0.8), 0.6))


def fx_stealcar(rng):
    slam = thud(75.0, 0.2, rng, noise_level=1.0)
    latch = apply(highpass(noise(0.03, rng), 3000.0), envelope(samples(0.03), 0.001, 0.03))
    start = apply(engine(45.0, 0.5, rng, rough=0.2), envelope(samples(0.5), 0.05, 0.5, hold=0.1, curve=2.0))
    track = mix(slam, gain(place([], latch, 0.05), 0.5))
    return place(track, gain(start, 0.5), 0.2)


def fx_stealmotorbike(rng):
    rev = apply(tone(80.0, 0.7, "saw", freq_end=220.0, vibrato=(30.0, 0.05)), envelope(samples(0.7), 0.03, 0.7, hold=0.2, curve=2.5))
    return mix(lowpass(rev, 1500.0), gain(lowpass(noise(0.7, rng), 600.0), 0.3))


def fx_moverun(rng):
    steps = silence(1.0)
    for i in range(3):
        place(steps, footstep(rng, 1.0 + 0.06 * (i % 2)), i / 3.0)
    return loopable(steps + silence(0.05))


def fx_moveswim(rng):
    track = silence(1.25)
    for i in range(2):
        stroke = apply(bandpass(noise(0.45, rng), lambda x: 1200.0 - 600.0 * x, q=1.3), envelope(samples(0.45), 0.08, 0.45, curve=3.0))
        drip = apply(tone(1400.0, 0.05, "sine", freq_end=900.0), envelope(samples(0.05), 0.001, 0.05))
        place(track, stroke, i * 0.6)
        place(track, gain(drip, 0.2), i * 0.6 + 0.3)
    return loopable(track)


def fx_movecar(rng):
    return engine(48.0, 1.0, rng, harmonics=7, rough=0.12, wobble=0.05)


def fx_movemotorbike(rng):
    return engine(95.0, 1.0, rng, harmonics=9, rough=0.2, wobble=0.08)


def fx_movetank(rng):
    rumble = engine(31.0, 1.0, rng, harmonics=5, rough=0.25)
    clanks = silence(1.0)
    for i in range(6):
        c = apply(bandpass(noise(0.05, rng), 1800.0, q=5.0), envelope(samples(0.05), 0.001, 0.05, curve=6.0))
        place(clanks, gain(c, 0.6), i / 6.0)
    return mix(rumble, clanks)


def fx_boat(rng):
    motor = engine(60.0, 1.2, rng, harmonics=6, rough=0.1, wobble=0.1)
    water = loopable(bandpass(noise(1.25, rng), lambda x: 700.0 + 300.0 * math.sin(TAU * 2 * x), q=1.0))
    return mix(motor, gain(water, 0.5))


def fx_movepolicecar(rng):
    car = engine(50.0, 2.0, rng, harmonics=6, rough=0.1)
    siren = silence(0)
    for i in range(2):
        siren += tone(960.0 if i == 0 else 770.0, 1.0, "triangle")
    return mix(car, gain(siren, 0.35))


def fx_movesportcar(rng):
    return engine(130.0, 1.0, rng, harmonics=10, rough=0.15, wobble=0.04)


EFFECTS = {
    "Pop": fx_pop,
    "Win": fx_win,
    "Lose": fx_lose,
    "Shotgun": fx_shotgun,
    "Canon": fx_canon,
    "TankShot": fx_tankshot,
    "PeopleHit": fx_peoplehit,
    "CrowdFear": fx_crowdfear,
    "RunnerHit": fx_runnerhit,
    "Bonus": fx_bonus,
    "Crash": fx_crash,
    "Move": fx_move,
    "Jumping": fx_jumping,
    "Landing": fx_landing,
    "StealCar": fx_stealcar,
    "StealMotorbike": fx_stealmotorbike,
    "MoveRun": fx_moverun,
    "MoveSwim": fx_moveswim,
    "MoveCar": fx_movecar,
    "MoveMotorbike": fx_movemotorbike,
    "MoveTank": fx_movetank,
    "Boat": fx_boat,
    "MovePoliceCar": fx_movepolicecar,
    "MoveSportCar": fx_movesportcar,
}


# ---- music -----------------------------------------------------------------------------------------
# Each theme is a loop of whole bars: bass, chords, drums and a lead. Notes still ringing past the last bar
# are folded back onto the first, so the loop is exactly periodic and its seam is as smooth as any other
# point of the tune.

def kick(rng):
    body = apply(tone(150.0, 0.28, "sine", freq_end=42.0), envelope(samples(0.28), 0.001, 0.28, curve=5.0))
    click = apply(lowpass(noise(0.01, rng), 3000.0), envelope(samples(0.01), 0.0005, 0.01))
    return mix(body, gain(click, 0.4))


def snare(rng):
    rattle = apply(bandpass(noise(0.2, rng), 3200.0, q=1.2), envelope(samples(0.2), 0.001, 0.2, curve=6.0))
    body = apply(tone(190.0, 0.12, "triangle", freq_end=150.0), envelope(samples(0.12), 0.001, 0.12, curve=6.0))
    return mix(gain(rattle, 1.4), gain(body, 0.6))


def hat(rng, seconds=0.045):
    return apply(highpass(noise(seconds, rng), 6500.0), envelope(samples(seconds), 0.0005, seconds, curve=7.0))


def lead_note(freq, seconds, bright):
    """A soft lead: triangle body, a little square for edge, a gentle vibrato that sets in after the attack."""
    body = tone(freq, seconds, "triangle", vibrato=(5.0, 0.003))
    edge = lowpass(tone(freq, seconds, "square"), 2500.0)
    return apply(mix(body, gain(edge, bright)), envelope(samples(seconds), 0.008, seconds, hold=seconds * 0.35, curve=3.0))


def song(beat, chords, melody, bass_pattern, drum_pattern, rng, lead_level=0.34, bright=0.15, chord_level=0.05):
    """Renders whole bars of 4 beats. chords: one (root, [notes]) per bar; melody: (note or None, beats) pairs;
    bass_pattern: (beat, semitones above the root, beats) per bar; drum_pattern: (beat, "k"/"s"/"h") per bar."""
    bar = 4 * beat
    length = bar * len(chords)
    n = samples(length)
    track = silence(length + 2.0)
    drums = {"k": (kick(rng), 0.9), "s": (snare(rng), 0.45), "h": (hat(rng), 0.16)}
    for b, (root, chord) in enumerate(chords):
        t0 = b * bar
        low = note(root + "2")
        for at, semis, beats in bass_pattern:
            place(track, gain(lowpass(pluck(low * 2.0 ** (semis / 12.0), beats * beat * 0.95, "saw", release_curve=3.0), 700.0), 0.42), t0 + at * beat)
        for k in (0.5, 1.5, 2.5, 3.5):
            for c in chord:
                place(track, gain(pluck(note(c), beat * 0.45, "square", release_curve=6.0), chord_level), t0 + k * beat)
        for at, kind in drum_pattern:
            clip, level = drums[kind]
            place(track, gain(clip, level), t0 + at * beat)
    at = 0.0
    for name, beats in melody:
        if name is not None:
            place(track, gain(lead_note(note(name), beats * beat * 0.97, bright), lead_level), at)
        at += beats * beat
    assert abs(at - length) < 1e-9, "the melody fills the bars exactly"
    loop = track[:n]
    for i, v in enumerate(track[n:]):
        loop[i % n] += v
    return loop


def music_home(rng):
    """The home screen: a relaxed, sunny 12-bar tune at 120 beats per minute (24 s)."""
    chords = [("C", ["E4", "G4", "C5"]), ("G", ["D4", "G4", "B4"]), ("A", ["E4", "A4", "C5"]), ("F", ["F4", "A4", "C5"]),
              ("C", ["E4", "G4", "C5"]), ("G", ["D4", "G4", "B4"]), ("F", ["F4", "A4", "C5"]), ("G", ["D4", "G4", "B4"]),
              ("A", ["E4", "A4", "C5"]), ("F", ["F4", "A4", "C5"]), ("C", ["E4", "G4", "C5"]), ("G", ["D4", "G4", "B4"])]
    melody = [("E5", 1), ("G5", 1), ("C6", 1.5), ("B5", 0.5),
              ("A5", 1), ("G5", 1), ("D5", 2),
              ("E5", 1), ("A5", 1), ("G5", 0.5), ("E5", 0.5), ("C5", 1),
              ("A5", 1), ("G5", 1), ("F5", 1), ("E5", 1),
              ("E5", 1), ("G5", 1), ("C6", 1), ("E6", 1),
              ("D6", 1.5), ("C6", 0.5), ("B5", 2),
              ("A5", 1), ("C6", 1), ("A5", 1), ("F5", 1),
              ("G5", 2), ("B5", 1), ("D6", 1),
              ("C6", 1), ("B5", 0.5), ("A5", 0.5), ("E5", 2),
              ("F5", 1), ("A5", 1), ("C6", 2),
              ("E6", 1), ("D6", 1), ("C6", 1), ("G5", 1),
              ("B5", 1), ("D6", 1), ("G5", 1), (None, 1)]
    bass = [(0, 0, 1), (1, 7, 1), (2, 12, 1), (3, 7, 1)]
    drums = [(0, "k"), (2, "k"), (2.5, "k"), (1, "s"), (3, "s")] + [(k * 0.5, "h") for k in range(8)]
    return song(0.5, chords, melody, bass, drums, rng)


def music_race(rng):
    """The race: a driving 16-bar tune in A minor at 160 beats per minute (24 s)."""
    progression = [("A", ["E4", "A4", "C5"]), ("F", ["F4", "A4", "C5"]), ("C", ["E4", "G4", "C5"]), ("G", ["D4", "G4", "B4"])]
    chords = progression * 4
    riff = [("A4", 0.5), ("C5", 0.5), ("E5", 0.5), ("A5", 0.5), ("G5", 0.5), ("E5", 0.5), ("C5", 0.5), ("E5", 0.5),
            ("F5", 0.5), ("A5", 0.5), ("C6", 1), ("A5", 0.5), ("F5", 0.5), ("C5", 1),
            ("E5", 0.5), ("G5", 0.5), ("C6", 0.5), ("G5", 0.5), ("E5", 0.5), ("G5", 0.5), ("C6", 0.5), ("E6", 0.5),
            ("D6", 1), ("B5", 0.5), ("G5", 0.5), ("D5", 1), ("B4", 1)]
    verse = [("E5", 2), ("D5", 1), ("C5", 1),
             ("C5", 1), ("A4", 1), ("C5", 2),
             ("G5", 2), ("E5", 1), ("C5", 1),
             ("D5", 2), ("B4", 1), (None, 1)]
    chorus = [("A5", 1.5), ("G5", 0.5), ("E5", 2),
              ("F5", 1.5), ("E5", 0.5), ("C5", 2),
              ("E5", 1), ("G5", 1), ("C6", 2),
              ("B5", 1), ("G5", 1), ("D5", 1), ("E5", 1)]
    melody = riff + verse + riff + chorus
    bass = [(k * 0.5, 12 if k % 4 == 3 else 0, 0.5) for k in range(8)]
    drums = [(k, "k") for k in range(4)] + [(1, "s"), (3, "s"), (3.75, "s")] + [(k * 0.5 + 0.25, "h") for k in range(8)] + [(k * 0.5, "h") for k in range(8)]
    return song(0.375, chords, melody, bass, drums, rng, lead_level=0.3, bright=0.3, chord_level=0.045)


MUSICS = {"Home": music_home, "Race": music_race}

# Dense loops would sound much louder than the one-shots at the same peak; keep them down.
PEAKS = {"MoveCar": 0.45, "MoveMotorbike": 0.45, "MoveSportCar": 0.45, "MoveTank": 0.5, "Boat": 0.45, "MovePoliceCar": 0.45, "Lose": 0.65}


def write(path, track, peak):
    track = normalise(track, peak)
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(round(max(-1.0, min(1.0, v)) * 32767))) for v in track))


def main():
    here = os.path.dirname(os.path.abspath(__file__))
    out = sys.argv[1] if len(sys.argv) > 1 else os.path.join(here, "..", "..", "src", "Velmora.Game", "content", "Sounds")
    for folder, table in (("Effects", EFFECTS), ("Musics", MUSICS)):
        target = os.path.join(out, folder)
        os.makedirs(target, exist_ok=True)
        for seed, (name, make) in enumerate(sorted(table.items())):
            write(os.path.join(target, name + ".wav"), make(random.Random(1000 + seed)), PEAKS.get(name, 0.89))
            print(folder + "/" + name + ".wav")


if __name__ == "__main__":
    main()
