#!/usr/bin/env bash
# Says whether the program must be built again: exits 0 (and names the reason on standard output)
# when the built program is missing or a source or project file is newer than it, 1 when it is up
# to date. A file removed or added changes its folder's time, so folders are compared too.
# usage: scripts/build-needed.sh ROOT BUILT-PROGRAM
set -uo pipefail
root=$1 built=$2
[[ -f $built ]] || { echo "no build yet"; exit 0; }
cd "$root" || exit 0
newer=$(find src Directory.Build.props Lilypad.slnx .editorconfig \( -name bin -o -name obj \) -prune -o -newer "$built" \
  \( -type d -o -name '*.cs' -o -name '*.csproj' -o -name '*.props' -o -name '*.json' -o -name '*.slnx' -o -name .editorconfig \) -print -quit 2>/dev/null)
[[ -n $newer ]] && { echo "$newer changed"; exit 0; }
exit 1
