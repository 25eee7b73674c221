#!/usr/bin/env bash
# Installs what is missing, builds, and plays the built-in sample content in a window.
# Extra arguments go to `sundrift play` (for example --build facepaint --scene 1).
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
cd "$here"
case " $* " in
  *" --headless "*) ;;
  *)
    if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
      echo "run.sh: no display to open the player's window on. Run it in a desktop session, or on a virtual display: xvfb-run -a ./run.sh (Debian's xvfb package); --headless runs without a window." >&2
      exit 1
    fi
    ;;
esac
./scripts/setup.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/Sundrift.Host/Sundrift.Host.csproj -c Release -nologo -v q
exec dotnet src/Sundrift.Host/bin/Release/net10.0/sundrift.dll play --sample --scene 0 "$@"
