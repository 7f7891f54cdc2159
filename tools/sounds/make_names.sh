#!/usr/bin/env bash
# Speaks every class name of the three class lists into src/Quill/assets/classes_{en,cn,tran_cn}/<name>.ogg, the
# spoken prompt words of the in-game screen. eSpeak NG (GPL-3.0 speech synthesiser; its output is not covered by its
# licence) speaks, SoX trims and encodes.
# Needs: apt-get install sox libsox-fmt-all espeak-ng python3
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
assets="$here/../../src/Quill/assets"
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT
for list in classes_en:en-us classes_cn:cmn classes_tran_cn:cmn; do
  name=${list%%:*}; voice=${list##*:}
  mkdir -p "$assets/$name"
  python3 -c 'import json,sys; print("\n".join(json.load(open(sys.argv[1]))["categories"]))' "$assets/$name.json" |
  while IFS= read -r word; do
    [ -z "$word" ] && continue
    out="$assets/$name/$word.ogg"
    [ -f "$out" ] && continue
    espeak-ng -v "$voice" -s 150 -p 55 -w "$tmp/w.wav" "$word"
    sox "$tmp/w.wav" -r 16000 -c 1 -C 0 "$out" silence 1 0.02 1% reverse silence 1 0.02 1% reverse norm -3
  done
  echo "$name: $(ls "$assets/$name" | wc -l) names"
done
