#!/usr/bin/env bash
# Makes the archives a player installs: the game published self-contained (no .NET needed on the player's
# machine) for linux-x64 and win-x64, each with its licence notices and a short text on saves and logs;
# the Linux one also with a launcher, a desktop entry and the icon in the usual sizes.
#
#   tools/package-release.sh [--out DIR] [--rid linux-x64|win-x64]...
#
# The archives go to dist/ (or DIR), named brannock-VERSION-RID; VERSION is the build's own
# (Directory.Build.props). The build happens in a folder of its own, so the tree's bin/ and obj/ stay as they are.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
release="$root/tools/release"
out="$root/dist"
rids=()

die() {
  echo "package-release: $*" >&2
  exit 1
}

while (($#)); do
  case "$1" in
    --out) [ $# -ge 2 ] || die "--out needs a directory"; out="$(realpath -m "$2")"; shift 2 ;;
    --rid) [ $# -ge 2 ] || die "--rid needs linux-x64 or win-x64"; rids+=("$2"); shift 2 ;;
    -h | --help) sed -n '2,9p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "package-release: unknown option $1 (use --out DIR, --rid RID)" >&2; exit 2 ;;
  esac
done
((${#rids[@]})) || rids=(linux-x64 win-x64)
for rid in "${rids[@]}"; do
  [[ "$rid" == linux-x64 || "$rid" == win-x64 ]] || die "no archive is made for $rid (linux-x64 or win-x64)"
done
for tool in dotnet jq tar zip; do
  command -v "$tool" > /dev/null || die "$tool is needed (on Debian: apt-get install $tool)"
done

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
version="$(dotnet msbuild "$root/src/Brannock.Desktop/Brannock.Desktop.csproj" -getProperty:Version)"
[[ "$version" =~ ^[0-9A-Za-z.+-]+$ ]] || die "the build's version could not be read (got '$version')"
packages="$(dotnet nuget locals global-packages --list | sed 's/^global-packages: *//')"
packages="${packages%/}"

work="$(mktemp -d "${TMPDIR:-/tmp}/brannock-release.XXXXXX")"
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"

# The notices of every package the published game carries: the package's own licence files, or, for a
# package that ships none, the notice kept in tools/release/notices/ under the longest prefix of its name.
copy_licences() {
  local deps="$1" dest="$2" key name version dir stem best found file
  mkdir -p "$dest"
  while read -r key; do
    name="${key%%/*}"
    version="${key#*/}"
    name="${name#runtimepack.}"
    dir="$packages/${name,,}/${version,,}"
    [ -d "$dir" ] || die "package $name $version is not in $packages"
    found=0
    while IFS= read -r -d '' file; do
      mkdir -p "$dest/$name"
      cp "$file" "$dest/$name/"
      found=1
    done < <(find "$dir" -maxdepth 1 -type f \( -iname 'licen[cs]e*' -o -iname '*notice*' \) -print0)
    if ((found == 0)); then
      best=""
      for file in "$release"/notices/*.txt; do
        stem="$(basename "$file" .txt)"
        if [[ "${name,,}" == "$stem"* && ${#stem} -gt ${#best} ]]; then best="$stem"; fi
      done
      [ -n "$best" ] || die "package $name ships no licence file and tools/release/notices/ has none for it: add one"
      mkdir -p "$dest/$name"
      cp "$release/notices/$best.txt" "$dest/$name/LICENSE.txt"
    fi
  done < <(jq -r '.libraries | to_entries[] | select(.value.type == "package" or .value.type == "runtimepack") | .key' "$deps")
}

for rid in "${rids[@]}"; do
  name="brannock-$version-$rid"
  stage="$work/$name"
  game="$stage"
  [ "$rid" = linux-x64 ] && game="$stage/lib"
  echo "Publishing $name"
  # Ahead-of-time compiled (ReadyToRun), the game's own code is not compiled again at every start.
  if ! dotnet publish "$root/src/Brannock.Desktop/Brannock.Desktop.csproj" -c Release -r "$rid" --self-contained \
    -p:PublishReadyToRun=true --artifacts-path "$work/build" -o "$game" > "$work/publish-$rid.log" 2>&1; then
    missing="$(grep -o -E 'NU110[123]: Unable to find (a stable )?package [^ ]+' "$work/publish-$rid.log" | awk '{print $NF}' | sed 's/\.$//' | sort -u | paste -s -d ' ')"
    if [ -n "$missing" ]; then
      die "NuGet could not give $missing, so no $rid archive can be made here (a $rid build needs the runtime packs Microsoft.NETCore.App.Runtime.$rid, Microsoft.AspNetCore.App.Runtime.$rid and Microsoft.NETCore.App.Host.$rid, and the compiler Microsoft.NETCore.App.Crossgen2 for this machine)"
    fi
    cat "$work/publish-$rid.log" >&2
    die "publishing for $rid failed"
  fi
  # What the game loads at run time must have come along: its pictures and sounds, raylib, SQLite for the embedded server.
  case "$rid" in
    linux-x64) natives=(Brannock libraylib.so libe_sqlite3.so) ;;
    win-x64) natives=(Brannock.exe raylib.dll e_sqlite3.dll) ;;
  esac
  for file in "${natives[@]}" Resources/manifest.json; do
    [ -f "$game/$file" ] || die "the $rid build lacks $file"
  done
  copy_licences "$game/Brannock.deps.json" "$stage/licences"

  case "$rid" in
    linux-x64)
      sed "s/@VERSION@/$version/" "$release/README-linux.txt" > "$stage/README.txt"
      install -m 755 "$release/brannock" "$stage/brannock"
      install -D -m 644 "$release/brannock.desktop" "$stage/share/applications/brannock.desktop"
      for icon in "$game"/Resources/Icon/Brannock*.png; do
        size="$(basename "$icon" .png)"
        size="${size#Brannock}"
        install -D -m 644 "$icon" "$stage/share/icons/hicolor/${size}x${size}/apps/brannock.png"
      done
      archive="$out/$name.tar.gz"
      tar -C "$work" --sort=name --owner=0 --group=0 --numeric-owner -czf "$archive.part" "$name"
      ;;
    win-x64)
      sed -e "s/@VERSION@/$version/" -e 's/$/\r/' "$release/README-windows.txt" > "$stage/README.txt"
      archive="$out/$name.zip"
      rm -f "$archive.part"
      (cd "$work" && zip -q -r -X "$archive.part" "$name")
      ;;
  esac
  mv "$archive.part" "$archive"
  echo "Made $archive ($(du -h "$archive" | cut -f1))"
done
