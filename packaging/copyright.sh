#!/usr/bin/env bash
# Writes the package's copyright file (machine-readable Debian format) to stdout, from copyright.in and
# the licence texts that travel with the program.
# Usage: copyright.sh PROGRAM_DIR FILES_PREFIX NOTICES_PATH
#   PROGRAM_DIR   the published program (its assets/ folder holds the content's licence texts)
#   FILES_PREFIX  how the file patterns start: "usr/lib/picturecards/" in the Debian package, "" beside
#                 the program elsewhere
#   NOTICES_PATH  where the runtime's third-party notices are installed
# Fails when the content carries a licence file that copyright.in does not name, so that a new picture
# set cannot ship without its licence being listed.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
program=$1 prefix=$2 notices=$3
template="$here/copyright.in"

missing=""
for f in "$program"/assets/licenses/*; do
  name=${f##*/}
  grep -qF "assets/licenses/$name" "$template" || missing="$missing $name"
done
if [ -n "$missing" ]; then
  echo "copyright.sh: licence files not named in packaging/copyright.in:$missing" >&2
  exit 1
fi

while IFS= read -r line || [ -n "$line" ]; do
  if [[ $line =~ ^@LICENSE\ (.+)@$ ]]; then
    text="$program/${BASH_REMATCH[1]}"
    [ -f "$text" ] || { echo "copyright.sh: $text is missing" >&2; exit 1; }
    # A licence text in this format: every line indented by one space, an empty line as " ."
    sed -e 's/\r$//' -e 's/^\xEF\xBB\xBF//' -e 's/[[:space:]]*$//' -e 's/^$/./' -e 's/^/ /' "$text"
  else
    line=${line//@PREFIX@/$prefix}
    line=${line//@NOTICES@/$notices}
    line=${line//@HOMEPAGE@/${PICTURECARDS_HOMEPAGE:-https://picturecards.example/}}
    printf '%s\n' "$line"
  fi
done < "$template"
