#!/usr/bin/env bash
# Makes the game's sound effects, menu music and right-answer voices into src/Quill/assets/Audio.
# Effects and music are synthesised with SoX; the voices are spoken by eSpeak NG (GPL-3.0 speech synthesiser,
# http://espeak.sf.net; its output is not covered by its licence) and shaped with SoX.
# Needs: apt-get install sox libsox-fmt-all espeak-ng
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
out="$here/../../src/Quill/assets/Audio"
mkdir -p "$out/Voice"
R="-r 22050 -c 1 -b 16"

tone() { # name seconds waveform freq [extra effects...]
  local name=$1 len=$2 wave=$3 freq=$4; shift 4
  sox -n $R "$out/$name.wav" synth "$len" "$wave" "$freq" "$@"
}

notes() { # name wave volume note... (each note "freq:seconds")
  local name=$1 wave=$2 vol=$3; shift 3
  local parts=()
  local i=0
  for n in "$@"; do
    local f=${n%%:*} d=${n##*:}
    sox -n $R "/tmp/quill_note_$i.wav" synth "$d" "$wave" "$f" fade q 0.004 "$d" "$(echo "$d*0.6" | bc -l)"
    parts+=("/tmp/quill_note_$i.wav"); i=$((i+1))
  done
  sox "${parts[@]}" "$out/$name.wav" vol "$vol"
  rm -f /tmp/quill_note_*.wav
}

tone ui_click 0.06 sine 1400 fade q 0.002 0.06 0.05 vol 0.5
notes right pluck 0.8 1046.5:0.09 1318.5:0.09 1568:0.22
tone wrong 0.25 square 150 fade q 0.01 0.25 0.15 vol 0.25 lowpass 900
notes other_right sine 0.55 880:0.08 1174.7:0.16
sox -n $R "$out/popup.wav" synth 0.25 pinknoise fade q 0.02 0.25 0.2 highpass 1200 lowpass 5000 vol 0.4
sox -n $R "$out/clear.wav" synth 0.35 brownnoise sinc 800-3000 fade q 0.03 0.35 0.25 vol 0.9
notes skip triangle 0.7 987.8:0.07 740:0.07 493.9:0.16
sox -n $R "$out/drawing.wav" synth 1.0 pinknoise sinc 2500-7000 tremolo 23 60 vol 0.18
tone tick_a 0.05 sine 1760 fade q 0.001 0.05 0.045 vol 0.6
tone tick_b 0.05 sine 1320 fade q 0.001 0.05 0.045 vol 0.6
sox -n $R "$out/time_up.wav" synth 0.7 square 220 square 277 fade q 0.01 0.7 0.4 vol 0.25 lowpass 1800
notes game_over pluck 0.8 523.3:0.12 659.3:0.12 784:0.12 1046.5:0.4
sox -n $R "$out/join.wav" synth 0.12 sine 500-1400 fade q 0.005 0.12 0.08 vol 0.6
notes no_skip square 0.3 196:0.1 155.6:0.18

# menu music: a gentle 16-bar loop (melody over a bass line), 120 bpm eighth notes
melody=(659.3 784 880 784 659.3 587.3 523.3 587.3  659.3 659.3 784 659.3 587.3 523.3 493.9 523.3
        523.3 587.3 659.3 784 880 784 659.3 587.3  523.3 587.3 659.3 587.3 523.3 493.9 440 493.9)
bass=(130.8 130.8 174.6 174.6 196 196 130.8 130.8)
parts=(); i=0
for f in "${melody[@]}" "${melody[@]}"; do
  sox -n $R "/tmp/quill_m_$i.wav" synth 0.25 pluck "$f" fade q 0.005 0.25 0.2
  parts+=("/tmp/quill_m_$i.wav"); i=$((i+1))
done
sox "${parts[@]}" /tmp/quill_melody.wav
parts=(); i=0
for rep in 1 2; do for f in "${bass[@]}"; do
  sox -n $R "/tmp/quill_b_$i.wav" synth 2.0 triangle "$f" fade q 0.02 2.0 0.5
  parts+=("/tmp/quill_b_$i.wav"); i=$((i+1))
done; done
sox "${parts[@]}" /tmp/quill_bass.wav
sox -m -v 0.55 /tmp/quill_melody.wav -v 0.35 /tmp/quill_bass.wav -C 3 "$out/music_menu.ogg" reverb 30
rm -f /tmp/quill_m_*.wav /tmp/quill_b_*.wav /tmp/quill_melody.wav /tmp/quill_bass.wav

speak() { # name voice text
  espeak-ng -v "$2" -s 150 -p 60 -w /tmp/quill_voice.wav "$3"
  sox /tmp/quill_voice.wav $R "$out/Voice/$1.wav" silence 1 0.02 1% reverse silence 1 0.02 1% reverse norm -3
  rm -f /tmp/quill_voice.wav
}
speak en_right_1 en-us "Great!"
speak en_right_2 en-us "You got it!"
speak en_right_3 en-us "Well done!"
speak cn_right_1 cmn "对了！"
speak cn_right_2 cmn "太棒了！"
speak cn_right_3 cmn "画得真好！"
speak hant_right_1 cmn "對了！"
speak hant_right_2 cmn "太棒了！"
speak hant_right_3 cmn "畫得真好！"
echo "sounds written to $out"
