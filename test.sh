#!/usr/bin/env bash
# Installs what is missing, builds, and runs every test (window tests under Xvfb).
set -uo pipefail
here=$(cd "$(dirname "$0")" && pwd)
cd "$here"
./scripts/setup.sh --test || exit 1
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build Sundrift.sln -c Release -nologo -v q || exit 1

results=$(mktemp -d)
# One X server for all window tests; each test opens its own window on it.
xvfb-run -a -s "-screen 0 1280x1024x24" \
  dotnet test Sundrift.sln -c Release --no-build -nologo --logger trx --results-directory "$results" "$@"
rc=$?
# The vector kernels' agreement tests again with the runtime's wider instruction sets off,
# as on machines with 128-bit vectors only and on those without AVX-512.
for switch in DOTNET_EnableAVX2=0 DOTNET_EnableAVX512=0; do
  env "$switch" dotnet test tests/Sundrift.Platform.Tests/Sundrift.Platform.Tests.csproj -c Release --no-build -nologo \
    --filter "Category=Kernels" --logger "trx;LogFileName=kernels-${switch%=*}.trx" --results-directory "$results" || rc=1
done

# The counts come from each assembly's result file: the console summaries of assemblies run at
# the same time can interleave, and a count read from them once came out short.
count() { grep -ohE "<Counters [^>]*\b$1=\"[0-9]+\"" "$results"/*.trx 2>/dev/null | grep -oE "\b$1=\"[0-9]+\"" | grep -oE '[0-9]+' | awk '{s+=$1} END {print s+0}'; }
passed=$(count passed)
failed=$(count failed)
skipped=$(count notExecuted)
rm -rf "$results"
echo "${passed:-0} passed, ${failed:-0} failed, ${skipped:-0} skipped"
exit "$rc"
