#!/usr/bin/env bash
# Builds the program's UI font: printable ASCII plus the characters in chars.txt, cut from the
# Simplified Chinese bold face of Noto Sans CJK (SIL Open Font License 1.1, see OFL.txt).
# Needs fontconfig, the fonts-noto-cjk package and fontTools (Debian: python3-fonttools).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
out="${1:-$here/../../src/Velmora.Desktop/fonts/VelmoraUI.otf}"

# fontconfig knows where the collection is installed and which face in it is the SC one.
read -r source index < <(fc-match -f '%{file} %{index}\n' 'Noto Sans CJK SC:style=Bold')
case "$source" in
  *NotoSansCJK*) ;;
  *) echo "Noto Sans CJK SC Bold is not installed (apt-get install fonts-noto-cjk)" >&2; exit 1 ;;
esac

python=""
for candidate in "${PYTHON:-}" python3 /usr/bin/python3; do
  if [ -n "$candidate" ] && "$candidate" -c 'import fontTools' 2>/dev/null; then
    python="$candidate"
    break
  fi
done
if [ -z "$python" ]; then
  echo "fontTools is missing (apt-get install python3-fonttools)" >&2
  exit 1
fi

text="$(grep -v '^#' "$here/chars.txt" | tr -d '\n')"
"$python" -m fontTools.subset "$source" \
  --font-number="$index" \
  --unicodes='U+0020-007E' \
  --text="$text" \
  --layout-features='kern' \
  --no-hinting \
  --desubroutinize \
  --name-IDs='*' \
  --output-file="$out"
echo "wrote $out ($(wc -c < "$out") bytes)"
