#!/usr/bin/env bash
# Makes the MP3 fixtures of the audio tests from generated WAVs. Needs python3 and lame; the
# results are committed, so the tests themselves need neither.
#   gap-then-tone.mp3: 44.1 kHz mono, 1 s of silence then 1 s of a 1 kHz tone at half scale.
set -euo pipefail
cd "$(dirname "$0")"
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
python3 - "$tmp/gap-then-tone.wav" <<'PY'
import math, struct, sys, wave
rate = 44100
frames = bytearray()
for i in range(2 * rate):
    v = 0.5 * math.sin(2 * math.pi * 1000 * i / rate) if i >= rate else 0.0
    frames += struct.pack('<h', int(round(v * 32767)))
with wave.open(sys.argv[1], 'wb') as w:
    w.setnchannels(1); w.setsampwidth(2); w.setframerate(rate); w.writeframes(bytes(frames))
PY
lame --quiet -b 64 -m m --noreplaygain -t "$tmp/gap-then-tone.wav" gap-then-tone.mp3
