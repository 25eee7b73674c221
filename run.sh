#!/usr/bin/env bash
# Installs what is missing, builds, and plays the built-in sample content in a window.
# Extra arguments go to `sundrift play` (for example --build facepaint --scene 1).
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
cd "$here"
./scripts/setup.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/Sundrift.Host/Sundrift.Host.csproj -c Release -nologo -v q
exec dotnet src/Sundrift.Host/bin/Release/net10.0/sundrift.dll play --sample --scene 0 "$@"
