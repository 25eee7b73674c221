#!/usr/bin/env bash
# Installs what is missing, builds, and runs every test (window tests under Xvfb).
set -uo pipefail
here=$(cd "$(dirname "$0")" && pwd)
cd "$here"
./scripts/setup.sh --test || exit 1
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build Sundrift.sln -c Release -nologo -v q || exit 1

results=$(mktemp -d)
# xvfb N PROJECT ARGS...: PROJECT's tests on an X server numbered from N up, a result file each.
# -noreset: a bare server resets when its last client leaves and refuses connections meanwhile.
xvfb() {
  xvfb-run -a -n "$1" -s "-noreset -screen 0 1280x1024x24" \
    dotnet test "$2" -c Release --no-build -nologo --logger trx --blame --results-directory "$results/$1" "${@:3}"
}
rc=0
if [ $# -gt 0 ]; then
  # Arguments of the caller's own (a filter, say): one run over everything, one X server.
  xvfb 200 Sundrift.sln "$@" || rc=1
else
  # A process opens one window at a time, so the window tests run in groups, each in a process
  # and on an X server of its own (journeys press at screen positions: no window may cover
  # another's), beside everything else.
  win=Sundrift.Host.Tests.Window
  groups=(
    "FullyQualifiedName~$win.FacepaintJourneyTests"
    "FullyQualifiedName~$win.HuntWindowTests"
    "FullyQualifiedName~$win.&FullyQualifiedName!~$win.FacepaintJourneyTests&FullyQualifiedName!~$win.HuntWindowTests"
  )
  pids=()
  xvfb 200 Sundrift.sln --filter "FullyQualifiedName!~Sundrift.Host.Tests.Window." & pids+=($!)
  for i in "${!groups[@]}"; do
    xvfb $((210 + 10 * i)) tests/Sundrift.Host.Tests/Sundrift.Host.Tests.csproj --filter "${groups[$i]}" & pids+=($!)
  done
  # The vector kernels' agreement tests again with the runtime's wider instruction sets off,
  # as on machines with 128-bit vectors only and on those without AVX-512.
  for switch in DOTNET_EnableAVX2=0 DOTNET_EnableAVX512=0; do
    env "$switch" dotnet test tests/Sundrift.Platform.Tests/Sundrift.Platform.Tests.csproj -c Release --no-build -nologo \
      --filter "Category=Kernels" --logger "trx;LogFileName=kernels-${switch%=*}.trx" --results-directory "$results" & pids+=($!)
  done
  for pid in "${pids[@]}"; do
    wait "$pid" || rc=1
  done
fi

# The counts come from each assembly's result file: the console summaries of assemblies run at
# the same time can interleave, and a count read from them once came out short.
count() { grep -ohE "<Counters [^>]*\b$1=\"[0-9]+\"" "$results"/*.trx "$results"/*/*.trx 2>/dev/null | grep -oE "\b$1=\"[0-9]+\"" | grep -oE '[0-9]+' | awk '{s+=$1} END {print s+0}'; }
passed=$(count passed)
failed=$(count failed)
skipped=$(count notExecuted)
rm -rf "$results"
echo "${passed:-0} passed, ${failed:-0} failed, ${skipped:-0} skipped"
exit "$rc"
