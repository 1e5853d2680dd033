#!/usr/bin/env bash
# The server's figures in docs/deployment.md: for each setup a loopback deployment (bench ... deployment), measured
# through nginx by wrk and by the load client in turn, at the same connections; then the bridge operation on one
# instance directly beside bare Kestrel answering the same bytes from memory, by wrk, at 32 and 256 connections.
# Loopback only; every run bounded in time. Usage: bench/Vexel.Bench/Server/measure-deployment.sh [SECONDS]
set -euo pipefail
cd "$(dirname "$0")/../../.."
seconds=${1:-10}
dotnet build bench/Vexel.Bench -c Release -v quiet -nologo >/dev/null
bench="dotnet bench/Vexel.Bench/bin/Release/net10.0/Vexel.Bench.dll"
lua=bench/Vexel.Bench/Server/wrk-post.lua
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

start() { # name, then the deployment's or endpoint's arguments; waits for its base URL
  local name=$1; shift
  rm -f "$work/$name.in"; mkfifo "$work/$name.in"
  $bench "$@" < "$work/$name.in" > "$work/$name.out" 2> "$work/$name.err" &
  eval "pid_$name=$!"
  exec {fd}> "$work/$name.in"
  eval "fd_$name=$fd"
  for _ in $(seq 600); do grep -q "base URL" "$work/$name.out" 2>/dev/null && return; sleep 0.1; done
  cat "$work/$name.err" >&2; exit 1
}
stop() { local fd pid; eval "fd=\$fd_$1 pid=\$pid_$1"; exec {fd}>&-; wait "$pid"; }
value() { grep "$2" "$work/$1.out" | head -1 | awk '{print $NF}'; }
wrk_row() { # setup, instances, connections, root URL
  local out; out=$(VEXEL_CHECK=0 VEXEL_TOKENS="$work/tokens" wrk -t4 -c"$3" -d"${seconds}s" -s "$lua" "$4")
  local rps p; rps=$(echo "$out" | awk '/Requests\/sec/ {print $2}'); p=$(echo "$out" | awk '/^p50/ {print $2, $5, $8}')
  local non2xx; non2xx=$(echo "$out" | awk '/Non-2xx/ {print $NF}'); non2xx=${non2xx:-0}
  local errors; errors=$(echo "$out" | awk '/Socket errors/ {print $0}')
  echo "| wrk | $1 | $2 | $3 | ${rps%.*} | $(echo $p | awk '{print $1" | "$2" | "$3}') | non-2xx $non2xx ${errors:+($errors)} |"
}

echo "machine: $(nproc) cores, load average $(cut -d' ' -f1 /proc/loadavg) at the start; $(date -u +%Y-%m-%dT%H:%MZ)"
echo
echo "| tool | setup | instances | connections | operations/s | p50 ms | p90 ms | p99 ms | lost |"
echo "|---|---|---:|---:|---:|---:|---:|---:|---|"
for setup in "sqlite 1" "postgres 1" "postgres 2" "postgres 4"; do
  set -- $setup
  start dep deployment --store "$1" --instances "$2" --seconds 900
  $bench tokens --public-key "$(value dep 'public key file')" --out "$work/tokens"
  url=$(value dep 'base URL')
  wrk_row "$1 via nginx" "$2" 32 "${url%/VNTP}"
  $bench load --url "$url" --public-key "$(value dep 'public key file')" --label "$1 via nginx" --instances "$2" \
    --seconds "$seconds" --requests 1000000 --rounds 1 --warmup 500 2>/dev/null | tail -1 \
    | awk -F'|' '{printf "| load client |%s|%s|%s|%s|%s|%s|%s| failed%s |\n", $2, $3, $4, $5, $6, $7, $8, $13}'
  if [ "$setup" = "sqlite 1" ]; then
    instance=$(value dep 'instance:')
    start bare bare-endpoint --answer-from "$instance" --public-key "$(value dep 'public key file')" --seconds 900
    for c in 32 256; do
      wrk_row "QueryBridgeBuild on the instance" 1 $c "${instance%/VNTP}"
      wrk_row "bare Kestrel, same bytes from memory" - $c "$(value bare 'base URL' | sed 's#/VNTP##')"
    done
    stop bare
  fi
  stop dep
done
