"""The prop kit as the showroom shows it: rows of (form, materials of its slots), from gen_props.py."""
import importlib.util, os

_spec = importlib.util.spec_from_file_location("gen_props", os.path.join(os.path.dirname(__file__), "gen_props.py"))
_m = importlib.util.module_from_spec(_spec)
_spec.loader.exec_module(_m)
MATERIALS = _m.MATERIALS
_names = list(MATERIALS)
SHOWROOM = [[(n, MATERIALS[n]) for n in _names[i:i + 8]] for i in range(0, len(_names), 8)]
