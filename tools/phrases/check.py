#!/usr/bin/env python3
"""Lists, per language, the phrase keys that still need a translation.

Every language file in content/phrases must hold exactly the keys of en.json, with the same
placeholders ({0}, {1:N0}, ...) in each text. This prints what each file lacks, what it holds that
English does not, and the texts whose placeholders differ, with the English text to translate.
Exit code 0 when every file is complete, 1 when something is missing or differs, 2 when a file
cannot be read.

    python3 tools/phrases/check.py            # the shipped folder
    python3 tools/phrases/check.py --keys     # only the missing keys, one "language key" per line
"""

import json
import pathlib
import re
import sys

PLACEHOLDER = re.compile(r"\{[0-9]+(:[^}]*)?\}")
FOLDER = pathlib.Path(__file__).resolve().parents[2] / "content" / "phrases"


def read(path):
    try:
        with open(path, encoding="utf-8") as f:
            texts = json.load(f)
    except (OSError, ValueError) as e:
        print(f"cannot read {path}: {e}", file=sys.stderr)
        sys.exit(2)
    if not isinstance(texts, dict) or not all(isinstance(v, str) for v in texts.values()):
        print(f"{path} is not a JSON object of texts", file=sys.stderr)
        sys.exit(2)
    return texts


def placeholders(text):
    return sorted(m.group(0) for m in PLACEHOLDER.finditer(text))


def main(args):
    folder = FOLDER
    keys_only = "--keys" in args
    rest = [a for a in args if a != "--keys"]
    if rest:
        folder = pathlib.Path(rest[0])
    english = read(folder / "en.json")
    incomplete = False
    for path in sorted(folder.glob("*.json")):
        language = path.stem
        if language == "en":
            continue
        texts = read(path)
        missing = [k for k in english if k not in texts]
        extra = [k for k in texts if k not in english]
        differing = [k for k in english if k in texts and placeholders(texts[k]) != placeholders(english[k])]
        empty = [k for k in english if k in texts and not texts[k].strip()]
        incomplete = incomplete or bool(missing or extra or differing or empty)
        if keys_only:
            for key in missing:
                print(f"{language} {key}")
            continue
        print(f"{language}: {len(missing)} missing, {len(extra)} not in English, "
              f"{len(differing)} with other placeholders, {len(empty)} empty")
        for key in missing:
            print(f"  missing  {key}: {english[key]}")
        for key in extra:
            print(f"  extra    {key}")
        for key in differing:
            print(f"  differs  {key}: {placeholders(english[key])} in English, {placeholders(texts[key])} here")
        for key in empty:
            print(f"  empty    {key}")
    return 1 if incomplete else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
