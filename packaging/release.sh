#!/usr/bin/env bash
# Builds what a player installs: the game published self-contained and precompiled (no .NET needed on
# the player's machine) for each target, an archive of each with a short INSTALL text, and the Debian
# packages of the Linux builds; for linux-x64 also the game server's own package (velmaris-server, a
# systemd service). Everything lands in dist/.
#
#   packaging/release.sh                 linux-x64 linux-arm64 win-x64 osx-arm64, and the .deb files
#   packaging/release.sh linux-x64       only the targets named (a .deb is made for each Linux target)
#
# Needs the .NET SDK; the Debian packages need dpkg-deb (Debian's dpkg) and python3.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
dist="$root/dist"
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$root/Directory.Build.props" | head -n 1)
targets=("$@")
[ ${#targets[@]} -gt 0 ] || targets=(linux-x64 linux-arm64 win-x64 osx-arm64)

# The standalone server, self-contained like the game, and its Debian package.
server_deb() {
  local rid=$1 arch=$2 out="$dist/server-$1/velmaris-server"
  rm -rf "$dist/server-$rid"
  echo "release: publishing the server for $rid"
  dotnet publish "$root/server/Velmaris.Server" -c Release -r "$rid" --self-contained \
    -p:PublishReadyToRun=true -p:DebugType=none -p:DebugSymbols=false -nologo -v q -o "$out"
  "$root/packaging/server/build-server-deb.sh" "$out" "$arch" "$version" "$dist"
}

skipped=()
mkdir -p "$dist"
# The desktop icons, painted by the game's own tool at each size the icon theme asks for.
icons=$(mktemp -d)
trap 'rm -rf "$icons"' EXIT
dotnet run --project "$root/src/Velmaris.Desktop" -c Release -- --export-art "$icons" >/dev/null
for rid in "${targets[@]}"; do
  case "$rid" in
    linux-x64|linux-arm64|win-x64|osx-arm64) ;;
    *) echo "release: unknown target $rid (linux-x64, linux-arm64, win-x64, osx-arm64)" >&2; exit 2 ;;
  esac
  out="$dist/$rid/velmaris"
  rm -rf "$dist/$rid"
  echo "release: publishing $rid"
  dotnet publish "$root/src/Velmaris.Desktop" -c Release -r "$rid" --self-contained \
    -p:PublishReadyToRun=true -p:DebugType=none -p:DebugSymbols=false -nologo -v q -o "$out"
  # What the program reads beside itself: fonts, shaders and the configuration.
  for f in Resources/app_config.json Resources/Fonts/NotoSansSC-Medium.otf Resources/Fonts/NotoSansSC-Bold.otf \
           Resources/Shaders/VelmarisBlock.vs; do
    [ -f "$out/$f" ] || { echo "release: $rid build lacks $f" >&2; exit 1; }
  done
  case "$rid" in
    linux-*) native=libraylib.so; sdl=libSDL3.so ;;
    win-*) native=raylib.dll; sdl=SDL3.dll ;;
    osx-*) native=libraylib.dylib; sdl=libSDL3.dylib ;;
  esac
  [ -f "$out/$sdl" ] || { echo "release: $rid build lacks the window library $sdl" >&2; exit 1; }
  if [ ! -f "$out/$native" ]; then
    # The raylib binding ships no native library for every target (none for linux-arm64); one built
    # from raylib 5.5's own sources for that target can be handed in.
    var="VELMARIS_NATIVE_RAYLIB_$(echo "$rid" | tr 'a-z-' 'A-Z_')"
    if [ -n "${!var:-}" ] && [ -f "${!var}" ]; then
      cp "${!var}" "$out/$native"
    else
      echo "release: $rid: no native $native for this target (set $var to one built for it); not packaged" >&2
      skipped+=("$rid")
      continue
    fi
  fi
  cp "$root/LICENSE" "$out/LICENSE.txt"
  cp "$root/src/Velmaris/Resources/Fonts/OFL.txt" "$out/OFL-fonts.txt"
  sed -e "s/@VERSION@/$version/g" -e "s/@RID@/$rid/g" "$root/packaging/INSTALL.$(echo "$rid" | cut -d- -f1)" > "$out/INSTALL.txt"
  if [ "$rid" = win-x64 ]; then
    (cd "$dist/$rid" && python3 -m zipfile -c "$dist/velmaris-$version-$rid.zip" velmaris)
    echo "release: $dist/velmaris-$version-$rid.zip"
  else
    tar -C "$dist/$rid" -czf "$dist/velmaris-$version-$rid.tar.gz" velmaris
    echo "release: $dist/velmaris-$version-$rid.tar.gz"
  fi
  case "$rid" in
    linux-x64) "$root/packaging/deb/build-deb.sh" "$out" amd64 "$version" "$dist" "$icons"
               server_deb linux-x64 amd64 ;;
    linux-arm64) "$root/packaging/deb/build-deb.sh" "$out" arm64 "$version" "$dist" "$icons" ;;
  esac
done
[ ${#skipped[@]} -eq 0 ] || echo "release: published but not packaged (no native library): ${skipped[*]}"
echo "release: sizes"
(cd "$dist" && du -sh -- */velmaris */velmaris-server velmaris-* velmaris_*.deb 2>/dev/null)
