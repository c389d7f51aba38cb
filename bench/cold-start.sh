#!/usr/bin/env bash
# Times a new player's process from its launch to the home screen (the first screen the player prints with the
# home scene loaded and the loading page gone), by two routes: the published build (ReadyToRun) and
# `dotnet run --project src/Kestova.Player`; and, in the same run, a published hello-world console from launch
# to its exit. Prints the median of each and its ratio to the hello-world console. The first start of each route
# is timed apart: it is the one that finds no start-up profile of the runtime yet (the player notes one beside
# its files) and, for `dotnet run`, the one that builds.
#
#   bash bench/cold-start.sh [RUNS]        (default 9 runs of each)
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-9}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

echo "publishing the player and a hello-world console ..." >&2
dotnet publish src/Kestova.Player -c Release -o "$work/player" --nologo -v quiet >&2
dotnet build src/Kestova.Player --nologo -v quiet >&2
mkdir -p "$work/hello"
cat > "$work/hello/hello.csproj" <<'EOF'
<Project Sdk="Microsoft.NET.Sdk">
  <PropertyGroup>
    <OutputType>Exe</OutputType>
    <TargetFramework>net10.0</TargetFramework>
    <PublishReadyToRun>true</PublishReadyToRun>
    <RuntimeIdentifier>$(NETCoreSdkRuntimeIdentifier)</RuntimeIdentifier>
    <SelfContained>false</SelfContained>
  </PropertyGroup>
</Project>
EOF
echo 'System.Console.WriteLine("Hello, World!");' > "$work/hello/Program.cs"
dotnet publish "$work/hello" -c Release -o "$work/hello/out" --nologo -v quiet >&2

# A script of short waits (one frame each, about a second in all), then quit: the player prints the screen
# after each, so the home screen shows within a frame, and every start ends as a player ends it.
{ for _ in $(seq 1 60); do echo "wait 0.005"; done; echo quit; } > "$work/waits.txt"

now_ms() { echo $(( $(date +%s%N) / 1000000 )); }

# Runs the command (a fresh data folder each time: a new player), noting when it prints the home screen, and
# lets it run on to its quit.
to_home() {
  local data start line at="" in_loading=0 seen_home=0
  data=$(mktemp -d -p "$work")
  start=$(now_ms)
  while IFS= read -r line; do
    [ -n "$at" ] && continue
    case "$line" in
      "== frame "*) in_loading=0 ;;
      "page LoadingPage"*) in_loading=1 ;;
      "scene Game:"*) seen_home=1 ;;
      "> "*)
        if [ "$seen_home" = 1 ] && [ "$in_loading" = 0 ]; then at=$(( $(now_ms) - start )); fi
        seen_home=0 ;;
    esac
  done < <("$@" --data-dir "$data" --script "$work/waits.txt" 2>/dev/null)
  echo "${at:-never}"
}

to_exit() {
  local start
  start=$(now_ms)
  "$@" >/dev/null
  echo $(( $(now_ms) - start ))
}

median() { sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

first_published=$(to_home "$work/player/Kestova.Player")
first_run=$(to_home dotnet run --project src/Kestova.Player --)
published=() run=() hello=()
for _ in $(seq 1 "$runs"); do
  hello+=("$(to_exit "$work/hello/out/hello")")
  published+=("$(to_home "$work/player/Kestova.Player")")
  run+=("$(to_home dotnet run --project src/Kestova.Player --)")
done

h=$(printf '%s\n' "${hello[@]}" | median)
p=$(printf '%s\n' "${published[@]}" | median)
r=$(printf '%s\n' "${run[@]}" | median)
printf 'hello-world console, launch to exit:    %6s ms\n' "$h"
ratio() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.1f", a / b }'; }
printf 'published player, launch to home screen: %6s ms  (%sx hello-world)\n' "$p" "$(ratio "$p" "$h")"
printf 'dotnet run, launch to home screen:       %6s ms  (%sx hello-world)\n' "$r" "$(ratio "$r" "$h")"
printf 'first start of each: published %s ms, dotnet run %s ms\n' "$first_published" "$first_run"
