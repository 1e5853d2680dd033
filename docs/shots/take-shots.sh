#!/usr/bin/env bash
# Regenerates the user guide's screenshots: runs the demo under Xvfb with shots.input, which opens every scene
# with the demo's keys and saves one picture of each into this folder (or the folder given as the first argument).
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
out="${1:-$here}"
mkdir -p "$out"
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT
cd "$out"
XDG_DATA_HOME="$data" xvfb-run -a -s "-screen 0 1280x720x24" "$here/../../vexel3d" demo --input "$here/shots.input" --frames 4700
