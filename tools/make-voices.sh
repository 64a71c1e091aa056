#!/usr/bin/env bash
# Speaks the English pages of the opening story's subtitles (string.tsv rows TID_OP_TEXT_1..4, pages split by
# '|') into content/voices/, one WAV per page: m_story_op_<panel>_<page>.wav, or m_story_op_4.wav for the
# one-page last panel. The audio step packs them under those names. Run it after the subtitles change; the WAVs
# are committed, so a normal build never needs the speech synthesizer.
#
#   needs: espeak-ng (Debian package), installed here when missing and apt-get is usable
set -euo pipefail
cd "$(dirname "$0")/.."

VOICE="${VOICE:-en-gb+f3}"
SPEED="${SPEED:-140}"
OUT=content/voices
STRINGS=content/tables/string.tsv

if ! command -v espeak-ng >/dev/null; then
  apt-get install -y espeak-ng >/dev/null || { echo "espeak-ng missing and cannot be installed" >&2; exit 1; }
fi
mkdir -p "$OUT"
rm -f "$OUT"/m_story_op_*.wav

for panel in 1 2 3 4; do
  line=$(awk -F'\t' -v id="TID_OP_TEXT_$panel" '$1 == id { print $3; exit }' "$STRINGS")
  [ -n "$line" ] || { echo "no English text for TID_OP_TEXT_$panel in $STRINGS" >&2; exit 1; }
  IFS='|' read -ra pages <<< "$line"
  count=${#pages[@]}
  for i in "${!pages[@]}"; do
    text=$(printf '%s' "${pages[$i]}" | tr -d '"')
    if [ "$count" -eq 1 ]; then name="m_story_op_$panel"; else name="m_story_op_${panel}_$((i + 1))"; fi
    # 22050 Hz mono 16-bit is what the synthesizer writes; -g 4 leaves short gaps between words.
    espeak-ng -v "$VOICE" -s "$SPEED" -g 4 -w "$OUT/$name.wav" -- "$text"
    echo "$name: $text"
  done
done

version=$(espeak-ng --version | sed -n 's/.*text-to-speech: \([^ ]*\).*/\1/p')
cat > "$OUT/NOTICE.txt" <<NOTE
Narration of the opening story, spoken by the speech synthesizer eSpeak NG $version (Debian package
espeak-ng, a GPL-3.0-or-later program), voice
$VOICE at $SPEED words a minute, from the English subtitle pages of TID_OP_TEXT_1..4 in
content/tables/string.tsv. Made by tools/make-voices.sh; 22050 Hz mono 16-bit PCM.
NOTE
