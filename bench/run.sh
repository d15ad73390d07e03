#!/usr/bin/env bash
# Runs both frame-time benchmarks in one Xvfb display, one after the other, and prints their lines.
set -euo pipefail
cd "$(dirname "$0")/.."
frames=${1:-1200}
dotnet build bench/Lumbra.Bench -c Release -v q -nologo >/dev/null
dotnet build bench/BareRaylib -c Release -v q -nologo >/dev/null
xvfb-run -a -s "-screen 0 1280x720x24" bash -c "
  dotnet bench/BareRaylib/bin/Release/net10.0/BareRaylib.dll $frames 240 content/fonts/NotoSansCJKjp-Regular-subset.otf
  dotnet bench/Lumbra.Bench/bin/Release/net10.0/Lumbra.Bench.dll $frames 240
  dotnet bench/BareRaylib/bin/Release/net10.0/BareRaylib.dll $frames 240 content/fonts/NotoSansCJKjp-Regular-subset.otf
  dotnet bench/Lumbra.Bench/bin/Release/net10.0/Lumbra.Bench.dll $frames 240
"
