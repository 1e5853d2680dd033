#!/usr/bin/env bash
# Times `./vexel3d --version` on an up-to-date tree against the bare `dotnet Vexel.App.dll --version` in the
# same run, interleaved, and prints the medians and their difference. usage: bench/Launcher/launcher-timing.sh [RUNS]
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
runs="${1:-20}"
app="$here/src/Vexel.App/bin/Release/net10.0/Vexel.App.dll"
launcher_path="${VEXEL3D_LAUNCHER:-$here/vexel3d}"  # another launcher to compare, for example an older one
"$launcher_path" --version >/dev/null  # builds once when anything changed

seconds() {
  local start end
  start=$(date +%s%N)
  "$@" >/dev/null
  end=$(date +%s%N)
  echo $(( (end - start) / 1000 ))
}

launcher=() bare=()
for _ in $(seq "$runs"); do
  launcher+=("$(seconds "$launcher_path" --version)")
  bare+=("$(seconds dotnet "$app" --version)")
done

median() { printf '%s\n' "$@" | sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
l=$(median "${launcher[@]}")
b=$(median "${bare[@]}")
awk -v l="$l" -v b="$b" -v n="$runs" 'BEGIN { printf "launcher, nothing to build: median %.3f s; bare dotnet Vexel.App.dll: median %.3f s; difference %.3f s over %d runs each\n", l / 1e6, b / 1e6, (l - b) / 1e6, n }'
