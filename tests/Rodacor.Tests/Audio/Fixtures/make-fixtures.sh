#!/usr/bin/env bash
# Makes the MP3 fixtures of the music tests from generated WAVs. Needs python3 and lame; the
# results are committed, so the tests themselves need neither.
#   noise.mp3: 44.1 kHz mono, 2 s of white noise at 0.4 (seeded), title tag "White Noise".
#   tone.mp3:  44.1 kHz mono, 1 s of a 440 Hz tone at half scale, no tags.
set -euo pipefail
cd "$(dirname "$0")"
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
python3 - "$tmp" <<'PY'
import math, random, struct, sys, wave
rate = 44100
def write(name, values):
    with wave.open(f"{sys.argv[1]}/{name}", 'wb') as w:
        w.setnchannels(1); w.setsampwidth(2); w.setframerate(rate)
        w.writeframes(b''.join(struct.pack('<h', int(round(v * 32767))) for v in values))
rnd = random.Random(16)
write('noise.wav', [rnd.uniform(-0.4, 0.4) for _ in range(2 * rate)])
write('tone.wav', [0.5 * math.sin(2 * math.pi * 440 * i / rate) for i in range(rate)])
PY
lame --quiet -b 96 -m m --noreplaygain --tt "White Noise" "$tmp/noise.wav" noise.mp3
lame --quiet -b 64 -m m --noreplaygain -t "$tmp/tone.wav" tone.mp3
