#!/usr/bin/env bash
# Plays Spindrel: installs what a fresh machine lacks, then builds and runs the desktop program.
# Arguments are passed on (see ./play.sh --help).
set -euo pipefail
cd "$(dirname "$0")"

if ! command -v dotnet >/dev/null 2>&1; then
  echo "play.sh: the .NET 10 SDK is needed (https://dot.net); 'dotnet' is not on the PATH." >&2
  exit 1
fi

# Compiled ahead of time (ReadyToRun) for this machine, so the first frame does not wait for the JIT.
# Build messages go to standard error: standard output stays the program's own (tools print JSON there).
out="out/play"
publish() {
  dotnet publish src/Spindrel.Desktop -c Release --use-current-runtime --self-contained false \
    -p:PublishReadyToRun=true -o "$out" -nologo -v quiet >&2
}

if [ "$(uname -s)" = "Linux" ]; then
  # raylib ships in the NuGet package; it needs OpenGL (Mesa) and X11 client libraries.
  need=()
  for lib in libGL.so.1 libX11.so.6 libXrandr.so.2 libXi.so.6 libXcursor.so.1 libXinerama.so.1; do
    if ! ldconfig -p 2>/dev/null | grep -q "$lib"; then
      case "$lib" in
        libGL.so.1) need+=(libgl1 libgl1-mesa-dri) ;;
        libX11.so.6) need+=(libx11-6) ;;
        libXrandr.so.2) need+=(libxrandr2) ;;
        libXi.so.6) need+=(libxi6) ;;
        libXcursor.so.1) need+=(libxcursor1) ;;
        libXinerama.so.1) need+=(libxinerama1) ;;
      esac
    fi
  done

  # No display (a server or a container): run on a virtual one so the game still opens.
  wrap=()
  if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
    command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
    wrap=(xvfb-run -a -s "-screen 0 1280x1024x24")
    echo "play.sh: no display found; running on a virtual X display (nothing will appear on screen)." >&2
  fi

  if [ ${#need[@]} -gt 0 ]; then
    if command -v apt-get >/dev/null 2>&1; then
      SUDO=""
      [ "$(id -u)" -ne 0 ] && SUDO="sudo"
      echo "play.sh: installing ${need[*]}" >&2
      $SUDO apt-get update -qq
      DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
    else
      echo "play.sh: please install OpenGL (Mesa) and the X11 libraries: ${need[*]}" >&2
      exit 1
    fi
  fi

  publish
  exec "${wrap[@]}" "$out/spindrel" "$@"
fi

publish
exec "$out/spindrel" "$@"
